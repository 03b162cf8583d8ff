namespace Kelvora.Engine.Scene;

/// <summary>The 32 layers, each with a name, and layer masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int InteractiveModel = 8;
    public const int InteractiveModelNoLight = 9;
    public const int HighLight = 10;
    public const int Left = 11;
    /// <summary>AR planes and generated room surfaces.</summary>
    public const int Ground = 12;
    public const int Right = 13;
    /// <summary>The visible copy of a finished room.</summary>
    public const int RoomView = 15;
    /// <summary>AR planes that are not drawn.</summary>
    public const int HiddenPlanes = 30;
    /// <summary>The simulated room drawn as the AR camera's image, behind everything else.</summary>
    public const int CameraFeed = 31;

    public const int AllMask = -1;

    private static readonly string[] _names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[32];
        for (int i = 0; i < names.Length; i++) names[i] = "Layer" + i;
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[UI] = "UI";
        names[InteractiveModel] = "InteractiveModel";
        names[InteractiveModelNoLight] = "InteractiveModelNoLight";
        names[HighLight] = "HighLight";
        names[Left] = "Left";
        names[Ground] = "ARF_ground";
        names[Right] = "Right";
        names[RoomView] = "RoomView";
        names[HiddenPlanes] = "HiddenPlanes";
        names[CameraFeed] = "CameraFeed";
        return names;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(_names, name);

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
