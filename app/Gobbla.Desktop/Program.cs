using Gobbla.Platform;

// Placeholder entry until the window and the game's flow land: runs a headless frame loop and reports.
var host = new Host();
host.RunFrames(60);
Console.WriteLine($"frames: {host.Clock.FrameCount}");
return 0;
