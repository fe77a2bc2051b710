using System.Text;

namespace Flipline.App;

/// <summary>
/// The console for the program's own lines (usage, outcome lines): a closed or full stdout or
/// stderr drops what is written instead of ending the program.
/// </summary>
internal sealed class GuardedWriter : TextWriter
{
    private readonly TextWriter _inner;
    private bool _broken;

    private GuardedWriter(TextWriter inner) => _inner = inner;

    public static TextWriter Out { get; } = new GuardedWriter(Console.Out);
    public static TextWriter Error { get; } = new GuardedWriter(Console.Error);

    public override Encoding Encoding => _inner.Encoding;

    public override void Write(char value) => Guard(() => _inner.Write(value));
    public override void Write(string? value) => Guard(() => _inner.Write(value));
    public override void WriteLine(string? value) => Guard(() => _inner.WriteLine(value));
    public override void WriteLine() => Guard(_inner.WriteLine);
    public override void Flush() => Guard(_inner.Flush);

    private void Guard(Action write)
    {
        if (_broken) return;
        try { write(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { _broken = true; }
    }
}
