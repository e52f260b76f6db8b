using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Gobbla.Tests.App;

/// <summary>A theory that is skipped, with the reason, where xvfb-run or xdotool is not installed.</summary>
public sealed class XdotoolTheoryAttribute : TheoryAttribute
{
    public XdotoolTheoryAttribute() =>
        Skip = XvfbFactAttribute.SkipReason()
            ?? (AppProcess.FindOnPath("Xvfb") == null ? "Xvfb is not installed (apt-get install xvfb)" : null)
            ?? (AppProcess.FindOnPath("xdotool") == null ? "xdotool is not installed (apt-get install xdotool)" : null);
}

/// <summary>
/// The game in a real window on a private X server, hammered with random keys, clicks, drags, wheel turns, resizes and
/// focus changes sent through the X server as a player's would be (xdotool's XTEST events), then closed by its close button.
/// </summary>
public class InputChaosTests
{
    const int Events = 10_000;

    [XdotoolTheory]
    [InlineData(1)]
    [InlineData(20261224)]
    [InlineData(777)]
    public void TenThousandRandomEventsLeaveTheGameRunningAndItsScreenshotsInTheDataFolder(int seed)
    {
        using var work = new TempFolder();
        var cwd = Directory.CreateDirectory(Path.Combine(work.Path, "cwd")).FullName;
        var data = Path.Combine(work.Path, "data");
        using var x = XServer.Start();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null };

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = cwd,
        };
        foreach (var a in new[] { AppProcess.Dll, "--summary", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var app = Process.Start(psi)!;
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            // only a mapped window can take the focus: waiting for one that merely exists let the first focus fail
            var (found, window, _) = AppProcess.Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Gobbla$"], env, timeoutMs: 60_000);
            Assert.True(found == 0, $"no game window appeared (exit {app.HasExited})");
            ulong id = ulong.Parse(window.Trim().Split('\n')[0], CultureInfo.InvariantCulture);

            var script = Path.Combine(work.Path, "events.xdo");
            var (lines, focusAways) = ChaosScript.Write(seed, Events, id, x.RootWindow);
            File.WriteAllText(script, lines);
            var (sent, _, sendErr) = AppProcess.Run("xdotool", [script], env, timeoutMs: 150_000);
            if (app.HasExited) Assert.Fail($"the game stopped during the events (exit {app.ExitCode})\n{stderr.Result}");
            Assert.True(sent == 0, $"xdotool stopped early: {sendErr}");

            x.Close(id); // the window's close button
            Assert.True(app.WaitForExit(60_000), "the game did not close when its close button was pressed");
            string output = stdout.Result, errors = stderr.Result;
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}\n{errors}");
            using var summary = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
            Assert.Equal("window", summary.RootElement.GetProperty("mode").GetString());
            Assert.True(summary.RootElement.GetProperty("frames").GetInt32() > 100);
            Assert.DoesNotContain("Unhandled exception", errors);

            // raylib's own F12 and Ctrl+F12 write screenshots and GIFs into the working folder: none may appear
            Assert.Empty(Directory.GetFileSystemEntries(cwd));
            var shots = Directory.GetFiles(Path.Combine(data, "screenshots"), "gobbla-*.png");
            Assert.NotEmpty(shots);
            Assert.All(shots, s => Assert.True(new FileInfo(s).Length > 0, s));

            int losses = errors.Split('\n').Count(l => l.Trim() == "window: lost the focus");
            Assert.InRange(losses, 1, focusAways);
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }
}

/// <summary>An xdotool script of random input for one seed.</summary>
internal static class ChaosScript
{
    static readonly string[] Keys =
    [
        "Escape", "Return", "KP_Enter", "space", "Tab", "BackSpace", "w", "a", "s", "d", "Up", "Down", "Left", "Right",
        "q", "e", "r", "f", "m", "p", "x", "z", "1", "2", "0", "9", "F1", "F2", "F3", "shift+Tab", "ctrl+a", "alt+Return",
    ];

    static readonly string[] HeldKeys = ["w", "a", "s", "d", "Up", "Down", "Left", "Right", "space", "shift"];

    /// <summary>The script: <paramref name="events"/> input events (pauses between them not counted), and how many of them move the focus away from the game.</summary>
    public static (string Script, int FocusAways) Write(int seed, int events, ulong window, ulong root)
    {
        var rng = new Random(seed);
        var sb = new StringBuilder();
        var held = new HashSet<string>();
        int count = 0, w = 540, h = 960, focusAways = 0;
        bool dragging = false, away = false;
        void Pause(int hundredths) => sb.Append("sleep 0.").Append(hundredths.ToString("00", CultureInfo.InvariantCulture)).Append('\n');
        void Event(string s)
        {
            sb.Append(s).Append('\n');
            count++;
        }
        // a tap may fall between two polls of the window; a press held over a few frames is what raylib's own keys see
        void Press(string key, int holdOneIn)
        {
            if (rng.Next(holdOneIn) != 0)
            {
                Event($"key --delay 0 {key}");
                return;
            }
            Event($"keydown --delay 0 {key}");
            Pause(2 + rng.Next(4));
            Event($"keyup --delay 0 {key}");
        }
        string Move() => rng.Next(10) < 8
            ? $"mousemove --window {window} {rng.Next(w)} {rng.Next(h)}"
            : $"mousemove --window {window} -- {rng.Next(-60, 1340)} {rng.Next(-60, 1080)}"; // -- lets a coordinate be negative

        Event($"windowfocus {window}");
        while (count < events)
        {
            int roll = rng.Next(1000);
            if (count >= events / 2 && focusAways == 0) roll = 995; // every seed loses the focus at least once
            if (away && rng.Next(20) == 0)
            {
                Event($"windowfocus {window}");
                away = false;
            }
            else if (roll < 300) Press(Keys[rng.Next(Keys.Length)], holdOneIn: 20);
            else if (roll < 310) Press("F12", holdOneIn: 2);
            else if (roll < 315) Press("ctrl+F12", holdOneIn: 2);
            else if (roll < 320) Press("F11", holdOneIn: 2);
            else if (roll < 400)
            {
                var key = HeldKeys[rng.Next(HeldKeys.Length)];
                if (held.Remove(key)) Event($"keyup --delay 0 {key}");
                else
                {
                    Event($"keydown --delay 0 {key}");
                    held.Add(key);
                }
            }
            else if (roll < 700) Event(Move());
            else if (roll < 780) Event($"click --delay 0 {1 + rng.Next(3)}");
            else if (roll < 830)
            {
                Event(dragging ? "mouseup 1" : "mousedown 1");
                dragging = !dragging;
            }
            else if (roll < 960) Event($"click --delay 0 {4 + rng.Next(2)}");
            else if (roll < 990)
            {
                // tiny, odd and large sizes; the window's minimum size needs a window manager to hold
                (w, h) = rng.Next(4) switch
                {
                    0 => (1 + rng.Next(8), 1 + rng.Next(8)),
                    1 => (1 + rng.Next(1400), 1 + rng.Next(1100)),
                    _ => (180 + rng.Next(900), 320 + rng.Next(700)),
                };
                Event($"windowsize {window} {w} {h}");
            }
            else if (!away)
            {
                Event($"windowfocus {root}");
                away = true;
                focusAways++;
            }
            else Event(Move());
            // a pause now and then, so the events spread over many frames
            if (rng.Next(60) == 0) Pause(1 + rng.Next(9));
        }
        foreach (var key in held) sb.Append($"keyup --delay 0 {key}\n");
        if (dragging) sb.Append("mouseup 1\n");
        sb.Append($"windowfocus {window}\n");
        Pause(50);
        return (sb.ToString(), focusAways);
    }
}

/// <summary>A private Xvfb server for one test: its display, its root window, and a close request for a window.</summary>
internal sealed class XServer : IDisposable
{
    readonly Process server;

    XServer(Process server, string display, ulong root)
    {
        this.server = server;
        Display = display;
        RootWindow = root;
    }

    public string Display { get; }

    public ulong RootWindow { get; }

    public static XServer Start()
    {
        // -displayfd picks a free display number itself, so parallel runs never race for one
        var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || line.Result is not { } number)
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }
        string display = ":" + number.Trim();
        var d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open the display {display}");
        ulong root = (ulong)XDefaultRootWindow(d);
        XCloseDisplay(d);
        return new XServer(server, display, root);
    }

    /// <summary>Asks <paramref name="window"/> to close as a window manager does for its close button (WM_DELETE_WINDOW).</summary>
    public void Close(ulong window)
    {
        var d = XOpenDisplay(Display);
        if (d == 0) throw new InvalidOperationException($"cannot open the display {Display}");
        try
        {
            var e = new ClientMessage
            {
                Type = 33, // ClientMessage
                Window = (nint)window,
                MessageType = XInternAtom(d, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = XInternAtom(d, "WM_DELETE_WINDOW", 0),
            };
            XSendEvent(d, (nint)window, 0, 0, ref e);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(10_000);
        server.Dispose();
    }

    // Xlib's XClientMessageEvent, padded to the size of an XEvent
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    struct ClientMessage
    {
        public int Type;
        public nint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public nint MessageType;
        public int Format;
        public nint Data0, Data1, Data2, Data3, Data4;
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    static extern int XSendEvent(nint display, nint window, int propagate, nint mask, ref ClientMessage e);

    [DllImport("libX11.so.6")]
    static extern int XFlush(nint display);
}
