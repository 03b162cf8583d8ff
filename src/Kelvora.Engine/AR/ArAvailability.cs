using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.AR;

/// <summary>What the device answers when asked whether it can run an AR session.</summary>
public enum ArAvailability
{
    /// <summary>Not asked yet, or the answer has not arrived.</summary>
    Unknown,
    Unsupported,
    /// <summary>Supported once the AR software is installed.</summary>
    NeedsInstall,
    /// <summary>Supported, but not able to start yet (any other answer).</summary>
    NotReady,
    Ready,
}

/// <summary>The user's answer to the request to install the AR software.</summary>
public enum ArInstallAnswer
{
    Accept,
    Decline,
}

/// <summary>The device's AR support: the availability check and the install of the AR software.</summary>
public interface IArPlatform
{
    /// <summary>The last answer of <see cref="CheckAvailability"/>.</summary>
    ArAvailability Availability { get; }

    /// <summary>Asks again; the wait ends once <see cref="Availability"/> holds the answer.</summary>
    IWait CheckAvailability();

    /// <summary>Asks the user to install the AR software; the wait ends when the install ended, installed or not.</summary>
    IWait Install();
}
