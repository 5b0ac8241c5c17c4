using System.Runtime.InteropServices;
using Kapso.Engine;

namespace Kapso.Desktop;

/// <summary>The desktop's clipboard through SDL_SetClipboardText of the SDL library MonoGame runs on.</summary>
public sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int SetTextCall(IntPtr utf8);

    readonly SetTextCall setText;

    SdlClipboard(SetTextCall setText) => this.setText = setText;

    /// <summary>The clipboard, or null when no SDL library offers one.</summary>
    public static SdlClipboard? Create() =>
        ScreenSaver.TryExport("SDL_SetClipboardText", out _, out var fn)
            ? new SdlClipboard(Marshal.GetDelegateForFunctionPointer<SetTextCall>(fn))
            : null;

    public bool SetText(string text)
    {
        var utf8 = Marshal.StringToCoTaskMemUTF8(text ?? "");
        try { return setText(utf8) == 0; }
        finally { Marshal.FreeCoTaskMem(utf8); }
    }
}
