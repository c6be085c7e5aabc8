using System.Runtime.ExceptionServices;
using Tessera.Engine.App;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.Content;

namespace Tessera.Desktop;

/// <summary>
/// What start-up reads before the first scene can open: the game's assets with the context the scenes are built
/// from, and the font's atlases; and the embedded services kit, made ready for the loading screen. All of it is
/// made on worker threads from <see cref="Begin"/> on, while the main thread checks the display and opens the
/// window; none of it needs a window. Disposing it disposes the context.
/// </summary>
internal sealed class StartupLoad : IDisposable
{
    private readonly Task<(GameContext Context, SceneBuildList Scenes)> _content;
    private readonly Task<FontSet.Prepared> _font;
    private readonly EarlyServices? _services;
    private bool _fontTaken;

    private StartupLoad(string assetsFolder, string fontPath, Uri? servicesAddress)
    {
        // The embedded kit is made once the data folder is the game's (see FolderClaimed); the context asks for it
        // only when the loading screen starts the services.
        _services = servicesAddress is null ? new EarlyServices() : null;
        var services = _services;
        _content = Task.Run(() =>
        {
            var content = GameContent.Load(assetsFolder);
            var context = new GameContext(content, createServices: services is null ? null : services.HandOver) { ServicesAddress = servicesAddress };
            return (context, GameBuild.CreateBuildList(context));
        });
        _font = Task.Run(() => FontSet.Prepare(fontPath));
    }

    /// <summary>Starts reading the assets and the font; with no <paramref name="servicesAddress"/> the embedded services
    /// kit is made too, once <see cref="FolderClaimed"/> says where.</summary>
    public static StartupLoad Begin(string assetsFolder, string fontPath, Uri? servicesAddress) => new(assetsFolder, fontPath, servicesAddress);

    /// <summary>The data folder is this game's alone now: the embedded services kit is made for it meanwhile.</summary>
    public void FolderClaimed(string dataFolder) => _services?.Make(dataFolder);

    /// <summary>
    /// Waits for both and returns the fault of the first bad file (the font before the assets), or null when both
    /// were read. A start-up that cannot open its window asks first, so a bad file is told even without a display.
    /// </summary>
    public AssetException? WaitForFault()
    {
        foreach (var task in new Task[] { _font, _content })
        {
            try
            {
                task.GetAwaiter().GetResult();
            }
            catch (AssetException failure)
            {
                return failure;
            }
        }

        return null;
    }

    /// <summary>The window is open: the embedded services' database is readied while the first scene is set up.</summary>
    public void WindowOpened() => _services?.PrepareStorage();

    /// <summary>The scenes of the build, once the assets are read; a bad asset throws <see cref="AssetException"/>.</summary>
    public SceneBuildList Scenes()
    {
        ThrowFirstFault();
        return _content.Result.Scenes;
    }

    /// <summary>The font on the graphics card (needs the open window); a bad font throws <see cref="AssetException"/>.</summary>
    public FontSet Fonts()
    {
        ThrowFirstFault();
        _fontTaken = true;
        return _font.Result.Upload();
    }

    private void ThrowFirstFault()
    {
        if (WaitForFault() is { } fault)
        {
            ExceptionDispatchInfo.Capture(fault).Throw();
        }
    }

    public void Dispose()
    {
        // Work still under way is waited for, so nothing it made is left behind.
        try
        {
            Task.WaitAll(_content, _font);
        }
        catch (AggregateException)
        {
            // Already told: a bad file ends start-up with its message.
        }

        _services?.Dispose();
        if (_content.IsCompletedSuccessfully)
        {
            _content.Result.Context.Dispose();
        }

        if (_font.IsCompletedSuccessfully && !_fontTaken)
        {
            _font.Result.Dispose();
        }
    }
}
