using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A process's first level start would decode every part image its players wear, build the readers of the
/// compositing layout and the look tables, write two teams' worth of fresh body-texture memory and, at its
/// first touch, build the engine messages' text form for the log, all in the frames of the start. The
/// start-up hands that to a worker while the boot and home scenes run: the part images decoded into the
/// texture cache, the readers built from the assets themselves, the body textures of two teams put in the
/// platform's pool and room for their looks made in the look cache, each page written once, and one message
/// written as text. None of it changes what a later load, look or line gives; a start that comes before it
/// is done does the rest itself.
/// </summary>
public static class LevelStartWarmup
{
    // The tables a dressing reads, whose reader is built at their first load.
    private static readonly Type[] LookTableTypes = { typeof(TeamSuitConfigs), typeof(TeamMemberConfigs), typeof(ItemConfigs) };

    private static readonly object Gate = new();
    private static Task? _running;

    /// <summary>Starts the warm-up on a worker, once per process; the running one otherwise. Main thread.</summary>
    public static Task Begin()
    {
        lock (Gate)
        {
            if (_running is not null) return _running;
            string tables = ConfigManager.TableFolder;
            try
            {
                return _running = Task.Factory.StartNew(() => Run(tables), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            catch (TaskSchedulerException ex)
            {
                // The system would not give it a thread: the start-up goes on without it, and the run stops.
                Log.Error("The level start's warm-up could not be started: " + (ex.InnerException ?? ex).Message);
                SystemShortage.NoteIf(ex, "the level start's warm-up could not be started");
                return _running = Task.CompletedTask;
            }
        }
    }

    /// <summary>Longest a level start waits for a warm-up still under way.</summary>
    public static readonly TimeSpan StartWaitLimit = TimeSpan.FromMilliseconds(25);

    /// <summary>
    /// For a level start, in its first loading frame: lets a warm-up that is still under way finish (at most
    /// <see cref="StartWaitLimit"/>). A fresh save's guided level starts right after the boot, before the
    /// warm-up is through; its scenes built beside the warm-up would do the warm-up's work again and share the
    /// cores with it in the start's heaviest frames. Waited in the loading frame, which does little else, the
    /// start's own frames find everything ready. No warm-up begun, or one done: no wait. Main thread.
    /// </summary>
    public static void AwaitForLevelStart()
    {
        Task? running;
        lock (Gate) running = _running;
        if (running is null || running.IsCompleted) return;
        running.Wait(StartWaitLimit);
    }

    private static void Run(string tableFolder)
    {
        try
        {
            foreach (var folder in PlayerRenderer.PartTexturePaths) PreloadImages(folder);
            Resources.Prewarm(PlayerBodyTextureComputeGlobalData.AssetPath, typeof(PlayerBodyTextureComputeGlobalData));
            WarmTables(tableFolder);
            var (width, height) = PlayerRenderer.BodyTextureSize;
            int players = 2 * MatchRender.teamSize;
            RenderTexture.Prewarm(width, height, PlayerRenderer.BodyTextureDepth, players);
            BodyLookCache.Prewarm(players, width * height * 4);
            _ = new EngineMessage.MessageTouchBallStart().ToString();
        }
        catch (Exception ex)
        {
            // Only the first level start's speed depends on it.
            Log.Warning("The level start's warm-up stopped: " + ex.Message);
        }
    }

    /// <summary>
    /// Reads the look tables once into objects thrown away, so that their reader is built off the main thread.
    /// Their bad rows are the later load's to report, once.
    /// </summary>
    internal static void WarmTables(string tableFolder)
    {
        bool wasQuiet = DataObjectJsonConverterFactory.quietRows;
        DataObjectJsonConverterFactory.quietRows = true;
        try
        {
            foreach (var type in LookTableTypes)
                if (ConfigManager.TablePath(tableFolder, type) is { } path) Resources.Prewarm(path, type);
        }
        finally
        {
            DataObjectJsonConverterFactory.quietRows = wasQuiet;
        }
    }

    // Every image of a part folder, by the resource path a look asks for it.
    private static void PreloadImages(string folder)
    {
        string directory = Path.Combine(AppFolders.ResourcesPath, folder);
        if (!Directory.Exists(directory)) return;
        foreach (var file in Directory.EnumerateFiles(directory, "*.png"))
            Texture2D.Preload(folder + Path.GetFileNameWithoutExtension(file));
    }
}
