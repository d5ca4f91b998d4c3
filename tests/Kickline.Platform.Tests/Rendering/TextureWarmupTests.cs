/*
 * Tests work done ahead of use: Texture.WriteBehind jobs, the RenderTexture pool,
 * Texture2D.Preload and Resources.Prewarm. The write-behind tests that check waiting hold a job
 * open on an event, let another thread run into it, then release the event and look at what that
 * thread saw. The content tests write files under the fixture's Root and point AppFolders there.
 * The pool, the content root and the registered resources are static state, so tests count from a
 * baseline or put things back when done.
 */
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Platform.Tests.Rendering;

/// <summary>
/// Pixels written behind the frames, and the textures and data made ready before their first use: a reader
/// waits for the writer and sees all it wrote, the writer and its workers never wait for themselves, and
/// nothing made ahead changes what a later load gives.
/// </summary>
public sealed class TextureWarmupTests : WorldFixture
{
    /// <summary>
    /// Limit for the waits that should succeed, so that a deadlock ends in a failed assertion. The
    /// 200 ms joins are the opposite case: they are expected to run out.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_reader_waits_for_the_job_writing_behind_and_sees_all_it_wrote()
    {
        var targets = new[] { new RenderTexture(64, 32), new RenderTexture(64, 32) };
        using var release = new ManualResetEventSlim();
        var job = Texture.WriteBehind(targets, () =>
        {
            release.Wait(Bound);
            // The job and the workers it hands rows to read the pixels they write without waiting for themselves.
            Parallel.For(0, 32, row =>
            {
                // A row is 64 * 4 = 256 bytes, so row 31 covers bytes 7936 to 8191. The workers'
                // spans never overlap and together fill the whole buffer.
                foreach (var target in targets) target.pixels.AsSpan(row * 64 * 4, 64 * 4).Fill(7);
            });
        });
        // The job is held at the event and cannot have ended, so this does not depend on how soon
        // it got a thread.
        Assert.True(targets[0].IsBeingWritten);

        // Reading pixels is what blocks, so it needs a thread of its own: the test's thread has to
        // stay free to set the event. The second target is read to show that each one listed is
        // guarded, not just the first.
        var read = new Thread(() => _ = targets[1].pixels);
        read.Start();
        Assert.False(read.Join(TimeSpan.FromMilliseconds(200)), "a reader went on while the job was still writing");
        release.Set();
        Assert.True(read.Join(Bound), "the reader still waits after the job ended");

        Assert.True(SpinWait.SpinUntil(() => job.IsCompleted, Bound));
        foreach (var target in targets)
        {
            Assert.False(target.IsBeingWritten);
            Assert.All(target.pixels, b => Assert.Equal(7, b));
        }
    }

    [Fact]
    public void A_target_named_twice_is_written_once_by_the_job()
    {
        var target = new RenderTexture(4, 4);
        Task? job = null;
        // If the second mention were taken for an earlier job's target, the call would wait for
        // the job it is itself starting. On a separate thread that shows as a join that runs out.
        // The increment tells one run from two: a second would leave 2.
        var start = new Thread(() => job = Texture.WriteBehind([target, target], () => target.pixels[0]++));
        start.Start();

        Assert.True(start.Join(Bound), "starting the job waited for the job itself");
        Assert.True(SpinWait.SpinUntil(() => job!.IsCompleted, Bound), "the job never ran");
        Assert.Equal(1, target.pixels[0]);
    }

    [Fact]
    public void A_job_that_fails_is_one_logged_error_and_its_targets_stay_readable()
    {
        var target = new RenderTexture(8, 8);
        var job = Texture.WriteBehind([target], () => throw new InvalidOperationException("the shader broke"));

        Assert.True(SpinWait.SpinUntil(() => job.IsCompleted, Bound));
        // The exception ends in the log and not in the task, so whoever waits for the job does not
        // get it thrown at them.
        Assert.False(job.IsFaulted);
        Assert.Equal(8 * 8 * 4, target.pixels.Length);
        Assert.True(HasLog(LogType.Exception, "the shader broke") || HasLog(LogType.Error, "the shader broke"), string.Join('\n', Logged));
    }

    [Fact]
    public void A_second_job_on_a_target_starts_after_the_first_has_written()
    {
        var target = new RenderTexture(4, 4);
        using var release = new ManualResetEventSlim();
        var first = Texture.WriteBehind([target], () =>
        {
            release.Wait(Bound);
            target.pixels[0] = 1;
        });
        byte seen = 0;
        var start = new Thread(() =>
        {
            // Asking for a second job waits for the first: the second sees what the first wrote.
            Texture.WriteBehind([target], () => seen = target.pixels[0]).Wait(Bound);
        });
        start.Start();
        // The thread ends only when the second job has run, so a join within 200 ms would mean
        // that job did not wait for the first.
        Assert.False(start.Join(TimeSpan.FromMilliseconds(200)), "the second job started while the first was writing");
        release.Set();
        Assert.True(start.Join(Bound));
        Assert.True(first.IsCompleted);
        // The default 0 would mean the second job read the pixel before the first wrote it.
        Assert.Equal(1, seen);
    }

    [Fact]
    public void Pool_warm_up_fills_the_pool_up_to_the_count_with_targets_that_are_handed_out_cleared_also_after_a_draw()
    {
        // A size no other test asks the pool for.
        const int w = 37, h = 23, depth = 24;
        // Other tests may have left targets in the static pool, so counts are taken relative to
        // this one.
        int before = RenderTexture.PooledCount;
        RenderTexture.Prewarm(w, h, depth, 3);
        Assert.Equal(before + 3, RenderTexture.PooledCount);
        var first = Enumerable.Range(0, 3).Select(_ => RenderTexture.GetTemporary(w, h, depth)).ToList();
        Assert.Equal(before, RenderTexture.PooledCount);
        Assert.All(first, t => Assert.True(t.pixels.All(b => b == 0)));
        // Drawn into while out: the warm-up's zeros are gone, so the next take must clear them.
        foreach (var t in first)
        {
            // The first and last bytes are both marked, so a clear that covers only part of the
            // buffer is caught.
            t.pixels[0] = 7;
            t.pixels[^1] = 7;
            RenderTexture.ReleaseTemporary(t);
        }

        // Three wait in the pool already: nothing is added, and the three are what the next takes get.
        RenderTexture.Prewarm(w, h, depth, 3);
        Assert.Equal(before + 3, RenderTexture.PooledCount);
        // Four takes from three waiting targets: the three drawn into must all come back, and the
        // fourth must be a new one. The distinct count shows that none is handed out twice.
        var again = Enumerable.Range(0, 4).Select(_ => RenderTexture.GetTemporary(w, h, depth)).ToList();
        Assert.Subset(again.ToHashSet(), first.ToHashSet());
        Assert.Equal(4, again.Distinct().Count());
        Assert.All(again, t => Assert.True(t.width == w && t.height == h && t.depth == depth && t.pixels.All(b => b == 0)));
        foreach (var t in again) RenderTexture.ReleaseTemporary(t);
    }

    [Fact]
    public void A_preloaded_image_is_what_the_load_gives_unless_a_registered_one_stands_under_its_path_and_is_kept_per_content_folder()
    {
        string content = Path.Combine(Root, "content");
        string other = Path.Combine(Root, "other");
        // The width tells the two folders' images apart: 2 for content, 3 for other.
        Write(content, "Parts/a", 2);
        Write(other, "Parts/a", 3);
        var asked = new List<string>();
        Resources.Asked += asked.Add;
        try
        {
            AppFolders.UseRoot(Root, content);
            Texture2D.Preload("Parts/a");
            // Preloading must not be announced as a request for the resource.
            Assert.Empty(asked);
            var loaded = Texture2D.Load("Parts/a");
            Assert.NotNull(loaded);
            Assert.Equal(2, loaded!.width);
            Assert.Same(loaded, Texture2D.Load("Parts/a"));

            var registered = new Texture2D(5, 5);
            Resources.Register("Parts/a", registered);
            // The registered texture wins although the file's image has already been loaded. It is
            // then taken out, so that the loads below are answered from the content folder again.
            Assert.Same(registered, Texture2D.Load("Parts/a"));
            Resources.Unregister("Parts/a");

            // Another content folder's file of the same path is its own image, preloaded or not.
            AppFolders.UseRoot(Root, other);
            // A cache keyed by path alone would still give the width 2 here.
            Assert.Equal(3, Texture2D.Load("Parts/a")!.width);
            Texture2D.Preload("Parts/missing");
            Assert.Null(Texture2D.Load("Parts/missing"));
        }
        finally
        {
            Resources.Asked -= asked.Add;
            AppFolders.UseRoot(Root, AppFolders.FindContentRoot());
        }
    }

    /// <summary>
    /// The cases are a whole file, one cut off in the middle, and no file at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 4 }", true)]
    [InlineData("{ \"width\": ", false)]
    [InlineData(null, false)]
    public void A_data_asset_warmed_up_ahead_is_read_in_full_by_its_load_and_a_damaged_one_is_reported_there(string? json, bool readable)
    {
        string content = Path.Combine(Root, "content");
        string file = Path.Combine(content, "Resources", "Data", "size.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (json is not null) File.WriteAllText(file, json);
        try
        {
            AppFolders.UseRoot(Root, content);
            Resources.Prewarm("Data/size", typeof(SizeAsset));
            // A path that climbs out of the folder is passed over without an exception or a log
            // entry.
            Resources.Prewarm("../outside", typeof(SizeAsset));
            // Warming up stays silent for the damaged file too; its error has to come from the
            // load.
            Assert.Empty(Logged);
            var loaded = Resources.Load<SizeAsset>("Data/size");
            Assert.Equal(readable, loaded is { width: 4 });
            // Only a file that exists and cannot be read is an error. With json null the left side
            // is false, so a missing file must not be logged as one.
            Assert.Equal(json is not null && !readable, HasLog(LogType.Error, "Data/size"));
        }
        finally
        {
            AppFolders.UseRoot(Root, AppFolders.FindContentRoot());
        }
    }

    public sealed class SizeAsset
    {
        public int width;
    }

    /// <summary>
    /// Writes a real PNG where a load of the path looks for it. The size is the image's mark, and a
    /// path such as "Parts/a" needs its subfolder made first.
    /// </summary>
    private static void Write(string content, string path, int size)
    {
        string file = Path.Combine(content, "Resources", path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new Texture2D(size, size).EncodeToPNG());
    }
}
