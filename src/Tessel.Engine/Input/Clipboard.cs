namespace Tessel.Engine.Input;

/// <summary>The system clipboard as the host offers it (the desktop host goes through SDL).</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory: the default, and what headless games use.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}
