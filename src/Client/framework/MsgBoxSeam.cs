using Norva.Engine;

namespace Norva.Client.framework;

// Stand-in for the shared message box until its facade is in the tree; the mediator's boxes go through here.
internal static class MsgBoxSeam
{
    public const int MESSAGE_ASK = 0;
    public const int MESSAGE_WORNING = 2;

    /// <summary>Receives every box (text, type, confirm handler); tests install a recorder.</summary>
    internal static Action<string, int, Action> Sink;

    public static void Show(string text, int type, Action confirm)
    {
        if (Sink == null)
        {
            Log.Error("no message box installed: " + text);
            return;
        }
        Sink(text, type, confirm);
    }
}
