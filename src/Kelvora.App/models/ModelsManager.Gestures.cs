namespace Kelvora.App;

public sealed partial class ModelsManager
{
    /// <summary>The tap handler and the mode object, with the manager's selection and taps on nothing.</summary>
    private void SetUpGestures()
    {
        _gesturesCommonTap = AddComponent<GesturesCommonTap>();
        // The modes that move, turn and raise models come later; until then gestures other than taps do nothing.
        _gesturesType = AddComponent<GesturesTypeCommon>();
        foreach (var receiver in new GesturesTypeCommon[] { _gesturesType, _gesturesCommonTap })
        {
            receiver.setDebugText = setDebugText;
            receiver.setSelectedModel = setSelectedModel;
            receiver.onClickNothing = onClickNothing;
        }
    }

    private void TearDownGestures()
    {
    }

    /// <summary>Taps go to the tap handler in the AR modes and to the mode object in the 3D viewer.</summary>
    private GesturesTypeCommon? TapReceiver => gesturesType == GesturesType.Viewer3d ? _gesturesType : _gesturesCommonTap;
}
