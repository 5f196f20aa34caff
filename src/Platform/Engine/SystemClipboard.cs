using Raylib_cs;

namespace Platform.Engine;

/// <summary>
/// The system clipboard: the window's clipboard while a real window is open, otherwise a text kept by
/// the process (headless runs and tests). Main thread only.
/// </summary>
public static unsafe class SystemClipboard
{
    private static string _headlessText = "";

    public static string Text
    {
        get
        {
            MainThread.Assert("Reading the clipboard");
            if (!Raylib.IsWindowReady())
                return _headlessText;
            var text = Raylib.GetClipboardText();
            return text == null ? "" : new string(text);
        }
        set
        {
            MainThread.Assert("Writing the clipboard");
            value ??= "";
            if (!Raylib.IsWindowReady())
            {
                _headlessText = value;
                return;
            }
            var bytes = System.Text.Encoding.UTF8.GetBytes(value + "\0");
            fixed (byte* pointer = bytes)
                Raylib.SetClipboardText((sbyte*)pointer);
        }
    }
}
