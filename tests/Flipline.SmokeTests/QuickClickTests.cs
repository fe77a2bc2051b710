using System.Diagnostics;
using System.Text;

namespace Flipline.SmokeTests;

/// <summary>A click whose press and release fall inside one frame (a touchpad tap, xdotool's click) presses the button.</summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flipline-click-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_click_shorter_than_a_frame_presses_the_consent_button()
    {
        if (!FlakyDisplay.Available || AppProcess.OnPath("xdotool") is not { } xdotool) return;
        using var display = await FlakyDisplay.StartAsync(forwarded: 1000);
        var start = new ProcessStartInfo(AppProcess.OnPath("dotnet") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll, "--data-dir", _dir }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var splash = new TaskCompletionSource();
        var pressed = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            // The splash's consent dialog is up once the ad manager starts.
            if (e.Data.Contains("Initailizing start called", StringComparison.Ordinal)) splash.TrySetResult();
            if (e.Data.Contains("Consent: Yes pressed", StringComparison.Ordinal)) pressed.TrySetResult();
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await splash.Task.WaitAsync(TimeSpan.FromSeconds(90));
            // YES sits at (410, 468) of the 1280×720 window; xdotool presses and releases within microseconds.
            // On a loaded machine the first frames can come late, so a few quick clicks are tried; every
            // one of them is shorter than a frame.
            for (int attempt = 0; attempt < 6 && !pressed.Task.IsCompleted; attempt++)
            {
                await Task.Delay(1000);
                var click = Process.Start(new ProcessStartInfo(xdotool) { ArgumentList = { "mousemove", "410", "468", "click", "1" }, Environment = { ["DISPLAY"] = display.Display } })!;
                await click.WaitForExitAsync();
                await Task.WhenAny(pressed.Task, Task.Delay(TimeSpan.FromSeconds(4)));
            }
            lock (output) Assert.True(pressed.Task.IsCompleted, $"the quick click pressed nothing\n{output}");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
