using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.AR;

/// <summary>
/// A device whose AR support is configured: unsupported, ready, or ready once the AR software is installed,
/// which the user accepts or declines. Answers arrive after a short delay in app time, as a device's do.
/// </summary>
public sealed class SimulatedArPlatform(ArAvailability support, ArInstallAnswer installAnswer = ArInstallAnswer.Accept, float answerDelaySeconds = 0.2f)
    : IArPlatform
{
    private ArAvailability _device = support;

    public ArAvailability Availability { get; private set; } = ArAvailability.Unknown;

    public int InstallRequests { get; private set; }

    public IWait CheckAvailability()
    {
        Availability = ArAvailability.Unknown;
        return After(() => Availability = _device);
    }

    public IWait Install()
    {
        InstallRequests++;
        return After(() =>
        {
            if (_device == ArAvailability.NeedsInstall && installAnswer == ArInstallAnswer.Accept) _device = ArAvailability.Ready;
        });
    }

    private IWait After(Action answer)
    {
        float due = Time.AppTime + answerDelaySeconds;
        bool answered = false;
        return new WaitUntil(() =>
        {
            if (!answered && Time.AppTime >= due)
            {
                answered = true;
                answer();
            }
            return answered;
        });
    }
}
