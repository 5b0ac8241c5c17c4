namespace Kapso.Engine;

/// <summary>The platform's clipboard, where it has one (the host sets <see cref="Runtime.Clipboard"/>).</summary>
public interface IClipboard
{
    /// <summary>Puts text on the clipboard; false when the platform refused it.</summary>
    bool SetText(string text);
}

/// <summary>A clipboard held in memory: the headless host's, so tests can read what was copied.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }
}
