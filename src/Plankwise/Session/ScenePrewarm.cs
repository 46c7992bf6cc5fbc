using Plankwise.Engine.Audio;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;

namespace Plankwise.Session;

/// <summary>
/// Opens the content and loads the first scene once in a throwaway runtime on a background thread while the
/// window opens: by the time the player's runtime loads the scene, the code of reading, building and starting
/// it, and of its first frames, is compiled and the scene file compiled into the content's blueprint. The
/// throwaway runtime has a fresh store in memory and its own log; the player's is never touched.
/// </summary>
public sealed class ScenePrewarm
{
    const int Frames = 12;

    readonly Task<GameContent?> content;

    ScenePrewarm(Task<GameContent?> content) => this.content = content;

    /// <summary>Starts on a background thread; the window goes on opening meanwhile.</summary>
    public static ScenePrewarm Start(SessionEnvironment environment, string scene)
    {
        var opened = new TaskCompletionSource<GameContent?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            GameContent? c = null;
            try { c = environment.OpenContent(); }
            catch (Exception e) when (e is not OutOfMemoryException) { c = null; }
            opened.SetResult(c);
            if (c != null) Run(c, scene);
        })
        { IsBackground = true, Name = "scene prewarm" };
        thread.Start();
        return new ScenePrewarm(opened.Task);
    }

    /// <summary>
    /// The content the prewarm opened (waiting for it if need be), for the session to load from, so the scene is
    /// compiled once; null when it could not be opened: the session then opens it itself and reports why.
    /// </summary>
    public GameContent? Content => content.GetAwaiter().GetResult();

    /// <summary>The same work in the calling thread; false when the scene did not load.</summary>
    public static bool Run(GameContent content, string scene)
    {
        try
        {
            var host = new HeadlessHost(new MemoryPrefsStore());
            var rt = host.Runtime;
            rt.Log.Keep = false;
            rt.Audio.RecordPlays = false;
            rt.Scenes.Source = content.Source;
            rt.Scenes.SetBuildList(content.SceneNames);
            if (!rt.LoadFirstScene(scene)) return false;
            for (int i = 0; i < Frames && !rt.QuitRequested; i++) rt.Tick(host.FrameDelta);
            return true;
        }
        // Only a head start: the player's own load reports whatever is wrong with the scene.
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }
}
