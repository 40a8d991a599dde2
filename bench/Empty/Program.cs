using System.Diagnostics;

// Milliseconds from the process's start to Main, measured as the game measures its first frame.
using var p = Process.GetCurrentProcess();
Console.WriteLine($"{{ \"firstFrameMs\": {(DateTime.Now - p.StartTime).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} }}");
