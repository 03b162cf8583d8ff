using System.Collections;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.App;

/// <summary>
/// The request host: a persistent object made from the template "WebRequests", carrying one request
/// component of each kind. It lives across scene loads until a logout or an error reset destroys it;
/// the next request makes a new one. Destroying it stops every pending request, whose callbacks then never run.
/// </summary>
public sealed class WebRequestManager : Component
{
    public const string TemplateName = "WebRequests";

    private static SceneObject? _webRequests;
    private static WebRequestManager? behaviourInstance;

    /// <summary>The host object, made from "WebRequests" when there is none (or it was destroyed).</summary>
    public static SceneObject instance
    {
        get
        {
            if (!Exists(_webRequests) || _webRequests.World != World.Current)
            {
                _webRequests = CreateHost();
                behaviourInstance = null;
            }
            return _webRequests;
        }
    }

    /// <summary>Runs a resumable task on the host, so it survives scene loads and stops with the host.</summary>
    public static ResumableTask InstanceStartTask(IEnumerator task)
    {
        var host = instance;
        if (!Exists(behaviourInstance) || behaviourInstance.SceneObject != host)
        {
            behaviourInstance = host.GetComponent<WebRequestManager>() ?? host.AddComponent<WebRequestManager>();
        }
        return behaviourInstance.StartTask(task);
    }

    /// <summary>The host's request component of that kind.</summary>
    public static T Get<T>() where T : Component, new() => instance.GetComponent<T>() ?? instance.AddComponent<T>();

    /// <summary>Destroys the host at once (logout and error resets, just before the main scene is loaded again).</summary>
    public static void DestroyInstance()
    {
        DestroyNow(_webRequests);
        _webRequests = null;
        behaviourInstance = null;
    }

    /// <summary>Registers the host's template among the world's resources, unless the scene already did.</summary>
    public static SceneObject RegisterTemplate(World world)
    {
        if (world.Resources.Get<SceneObject>(TemplateName) is { } registered) return registered;
        var template = SceneObject.CreateTemplate(TemplateName);
        template.AddComponent<WebRequestManager>();
        template.AddComponent<WebLogin>();
        template.AddComponent<WebApiRequest>();
        template.AddComponent<WebFiles>();
        template.AddComponent<WebCode>();
        template.AddComponent<WebEquipment>();
        template.AddComponent<WebDownload>();
        template.AddComponent<LogTransfert>();
        world.Resources.Add(TemplateName, template);
        return template;
    }

    private static SceneObject CreateHost()
    {
        var host = Instantiation.Instantiate(RegisterTemplate(World.Current));
        host.Name = TemplateName;
        host.MarkPersistent();
        return host;
    }
}
