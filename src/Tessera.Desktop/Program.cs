using Tessera.Desktop;
using Tessera.Engine.App;

DesktopOptions options;
AppInfo app;
try
{
    options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
    app = AppInfo.FromCommandLine(args);
}
catch (ArgumentException failure)
{
    Console.Error.WriteLine($"Tessera cannot start: {failure.Message}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return ExitCode.BadStart;
}

var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
var fontPath = options.FontPath ?? Path.Combine(assets, "Fonts", "DejaVuSans-Bold.ttf");

// The assets and the font are read while the data folder is claimed and the window opens; a bad one is still told
// before or without a display.
using var startup = StartupLoad.Begin(assets, fontPath, options.ServicesAddress);
using var folderLock = DataFolderLock.Claim(app, out var refused);
if (folderLock is null)
{
    return refused;
}

startup.FolderClaimed(app.DataFolder);
return new GameWindow(options, app, startup).Run();
