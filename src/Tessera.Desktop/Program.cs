using Tessera.Desktop;
using Tessera.Engine.App;
using Tessera.Engine.Scenes;
using Tessera.Game;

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

using var folderLock = DataFolderLock.Claim(app, out var refused);
if (folderLock is null)
{
    return refused;
}

var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
var fontPath = options.FontPath ?? Path.Combine(assets, "Fonts", "DejaVuSans-Bold.ttf");
SceneBuildList scenes;
GameContext context;
try
{
    // Both checks run before a window opens, so bad files are reported even without a display.
    FontFile.Validate(fontPath);
    scenes = GameBuild.CreateBuildList(context = GameContext.Load(assets, options.ServicesAddress));
}
catch (AssetException failure)
{
    Console.Error.WriteLine($"Tessera cannot start: {failure.Message}");
    return 2;
}

using var services = context;
return new GameWindow(options, app, scenes, fontPath).Run();
