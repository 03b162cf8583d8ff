namespace Kelvora.App;

// TEMPORARY: stands for the connection flow's loading switch until it exists; its own method wins once it does.
internal static class ConnectionLoadingShim
{
    public static void SwitchLoadingAnimation(this Connection connection, bool on)
    {
    }
}
