/*
 * Tests the prebuilder, which copies the maps that may be needed next while the game runs, so that
 * returning home can show one at once. PlayAndReturn plays a level, waits until the predicted map
 * is ready and goes home by one of three roads; Snapshot then writes the visible map as text, to
 * be compared with that of a freshly built game. Other tests follow the prebuilder's counters
 * frame by frame: prepared, copied, renderers filed, and old maps still being released. The rest
 * check that copies are dropped when the level file is replaced or the game quits. Several results
 * depend on whether a frame has run since the return, so the places of the Step calls matter.
 */
extern alias game;

using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrin.Engine;
using game::Kestrin;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Frame;

/// <summary>
/// The map shown on returning home, when it was built ahead of time: the right level, whole and in its start state
/// on the very frame the home screen appears, exactly what a fresh build of that level shows; and copies built
/// ahead that are never shown (a replaced level file, a quit) are thrown away without leaving anything behind.
/// </summary>
public sealed class ReturnHomeMapTests : IDisposable
{
    /// <summary>
    /// The level file is a static setting, so it is cleared after every test; otherwise the next
    /// game would start from a temporary file that is already deleted.
    /// </summary>
    public void Dispose() => LevelCatalogue.levelFile = null;

    public enum Road { Win, Lose, Restart }

    /// <summary>Plays a second of the stored level and returns home by <paramref name="road"/>; true when the map to show was built ahead.</summary>
    static bool PlayAndReturn(GameFixture f, Road road)
    {
        var prebuilder = f.game.prebuilder!;
        f.Play();
        GameFixture.Seconds(1f);
        if (road == Road.Win) f.game.Win();
        else if (road == Road.Lose) f.game.Lose();
        GameFixture.Seconds(1f);
        // Predicted only after the win or loss, because a win has moved the counters on by now:
        // from level 2 this asks for the map of level 3.
        var next = f.catalogue.PredictMap(f.data.GetLevel(), f.data.GetLevelBonus());
        Assert.NotNull(next);
        // A timeout is not asserted here but returned, so that a test that does not need a ready
        // copy can ignore it.
        bool ready = GameFixture.StepUntil(() => prebuilder.IsReady(next!), 5f);
        switch (road)
        {
            // Each road uses its own screen's way home: a method on the win screen, the retry
            // button after a loss, the back button during play.
            case Road.Win: f.game.menuWin.ReturnHome(); break;
            case Road.Lose: f.game.menuLose.bRetry.onClick.Invoke(); break;
            default: f.game.menuGame.bBack.onClick.Invoke(); break;
        }
        // Tells whether the copy was ready before the return, not whether it is ready now.
        return ready;
    }

    /// <summary>
    /// What the player can see and touch of the map: every object with its place, flags and parts, the gauge and the
    /// registry's runner and camera. The bones of characters are left out (they play idles on their own clock).
    /// </summary>
    static string Snapshot(GameFixture f)
    {
        var map = f.game.map!;
        var text = new StringBuilder();
        text.Append("type=").Append(map.typeMap);
        // Season maps hide the gauge and leave it where the last run left it.
        if (map.typeMap == Map.TypeMap.Time) text.Append(" gauge=").Append(Num(f.game.menuGame.Gauge.value));
        // These two flags show whether the registry moved on to the new map's runner and camera or
        // still points at those of the old one.
        text.Append(" runner-in-map=").Append(f.player.transform.IsChildOf(map.transform))
            .Append(" camera-in-map=").Append(KSBehaviour.CAM!.transform.IsChildOf(map.transform)).Append('\n');
        if (map.mapSeason is { } seasons) text.Append("season=").Append(seasons.GetType().Name).Append('\n');
        Describe(map.transform, "", text);
        return text.ToString();
    }

    /// <summary>
    /// Walks the tree depth first and writes one line per object, parents before children in
    /// sibling order, so a changed order of children counts as a difference too.
    /// </summary>
    static void Describe(Transform t, string path, StringBuilder text)
    {
        var go = t.gameObject;
        path = path + "/" + go.name;
        var p = t.localPosition;
        var r = t.localRotation;
        var s = t.localScale;
        text.Append(path).Append(' ').Append(go.activeSelf).Append(' ').Append(go.tag).Append(' ').Append(go.layer)
            .Append(" p=").Append(Num(p.X)).Append(',').Append(Num(p.Y)).Append(',').Append(Num(p.Z))
            .Append(" r=").Append(Num(r.X)).Append(',').Append(Num(r.Y)).Append(',').Append(Num(r.Z)).Append(',').Append(Num(r.W))
            .Append(" s=").Append(Num(s.X)).Append(',').Append(Num(s.Y)).Append(',').Append(Num(s.Z));
        var parts = new List<Component>();
        go.GetComponents(parts);
        foreach (var c in parts)
        {
            // The transform's values are already on the line, so only the other components are
            // listed.
            if (c is Transform) continue;
            text.Append(' ').Append(c.GetType().Name);
            // The sign gives the enabled flag of behaviours; renderers and colliders write theirs
            // in the brackets that follow.
            if (c is Behaviour b) text.Append(b.enabled ? "+" : "-");
            if (c is MeshRenderer mr) text.Append('[').Append(mr.sharedMaterial?.name).Append(mr.enabled).Append(']');
            if (c is Collider col) text.Append('[').Append(col.isTrigger).Append(col.enabled).Append(']');
        }
        text.Append('\n');
        // The animated object itself is still described with its parts; only what hangs below it
        // is skipped.
        if (go.GetComponent<Animator>() is not null) return;
        for (int i = 0; i < t.childCount; i++) Describe(t.GetChild(i), path, text);
    }

    /// <summary>
    /// Three decimals absorb tiny float differences between two builds: 1.23456 becomes 1.235. The
    /// invariant culture keeps the decimal point apart from the commas between values.
    /// </summary>
    static string Num(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    public static TheoryData<int, int, Road> Roads => new()
    {
        // Stored level and bonus-level counter, and the road home. Level 2's win leads to the first seasonal level.
        { 1, 1, Road.Win },
        { 2, 1, Road.Win },
        { 3, 1, Road.Lose },
        { 3, 1, Road.Restart },
        { 4, 2, Road.Lose },
        { 5, 2, Road.Restart },
        { 6, 2, Road.Win },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_home_screen_shows_the_right_level_whole_and_in_its_start_state_as_a_fresh_build_does(int level, int bonus, Road road)
    {
        string shown;
        int nextLevel, nextBonus;
        // The two games run one after the other, each disposed before the next begins, because the
        // registry and the store they use are static.
        using (var f = new GameFixture(level, bonus))
        {
            Assert.True(PlayAndReturn(f, road), "the next map was never built ahead");
            Assert.Equal(GameStates.Home, f.game.state);
            // Whole on the frame the home screen appears: the runner and every piece are there before any frame runs.
            Assert.True(f.map.transform.childCount > 1);
            Assert.True(f.player.transform.IsChildOf(f.map.transform), "the registry's runner is not the new map's");
            // A new fixture has already run its first frame, so the returned map gets one frame as
            // well before the two are compared.
            GameFixture.Step();
            shown = Snapshot(f);
            // Inactive maps are included, so neither the old map nor a waiting copy may hang below
            // the game.
            Assert.Single(f.game.GetComponentsInChildren<Map>(true));
            nextLevel = f.data.GetLevel();
            nextBonus = f.data.GetLevelBonus();
            f.AssertNoExceptions();
        }
        Assert.Equal(road == Road.Win ? level + 1 : level, nextLevel);

        string fresh;
        using (var f = new GameFixture(nextLevel, nextBonus))
        {
            fresh = Snapshot(f);
        }
        // Compared as one string, so a single differing object, flag or position fails the case.
        Assert.Equal(fresh, shown);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_first_frame_copies_nothing_ahead_and_the_frames_after_it_do(int level)
    {
        using var f = new GameFixture(level); // steps the first frame
        var prebuilder = f.game.prebuilder!;
        Assert.True(prebuilder.preparedCount > 0, "nothing is set to be built ahead at home");
        // Work is lined up during the first frame, but no object is copied until the second.
        Assert.Equal(0, prebuilder.copiedCount);
        GameFixture.Step();
        Assert.True(prebuilder.copiedCount > 0, "the second frame copies nothing ahead");
        f.AssertNoExceptions();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_renderers_of_the_maps_built_ahead_are_filed_once_both_maps_are_otherwise_ready(int level)
    {
        using var f = new GameFixture(level);
        var prebuilder = f.game.prebuilder!;
        // The two maps that can follow are the current level's, for a loss or restart, and the one
        // after a win. From level 2 with bonus 1 that is level 3 with bonus 1, a seasonal map.
        var current = f.catalogue.PredictMap(f.data.GetLevel(), f.data.GetLevelBonus())!;
        var (nextLevel, nextBonus) = f.data.NextCounters(f.data.GetLevel(), f.data.GetLevelBonus());
        var next = f.catalogue.PredictMap(nextLevel, nextBonus)!;
        Assert.True(GameFixture.StepUntil(() => prebuilder.filedRendererCount > 0, 10f), "no renderer is ever filed ahead");
        // Checked on the very frame the first renderer is filed, so it proves the order: both
        // copies come first, the filing after.
        Assert.True(prebuilder.IsReady(current) && prebuilder.IsReady(next), "renderers are filed before both maps are copied");
        Assert.NotNull(prebuilder.IndexedMap(next));
        int first = prebuilder.filedRendererCount;
        GameFixture.Seconds(2f);
        // A count that keeps growing over the next two seconds shows that the filing does not stop
        // at its first batch.
        Assert.True(prebuilder.filedRendererCount > first, "only one map's renderers are filed");
        f.AssertNoExceptions();
    }

    [Theory]
    [InlineData(Road.Restart)]
    [InlineData(Road.Win)]
    public void The_frame_of_a_return_home_builds_and_destroys_nothing_ahead_and_the_next_one_goes_on(Road road)
    {
        using var f = new GameFixture(level: 2);
        var prebuilder = f.game.prebuilder!;
        // The result is ignored on purpose: the checks below concern the frame budget of the
        // return and not whether a copy was used.
        PlayAndReturn(f, road);
        // Read straight after the return and before any frame, so these are the values the return
        // itself left behind.
        int copied = prebuilder.copiedCount, releasing = prebuilder.releasingCount;
        Assert.True(releasing > 0, "the old map is not being destroyed in parts");
        GameFixture.Step(); // the return's frame
        Assert.Equal(copied, prebuilder.copiedCount);
        Assert.Equal(releasing, prebuilder.releasingCount);
        GameFixture.Step();
        // Either counter may move first, so progress in one of them is enough.
        Assert.True(prebuilder.releasingCount < releasing || prebuilder.copiedCount != copied, "nothing goes on after the return's frame");
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Whether an effect is moved after the copy's track index was made, which leaves that index
    /// out of date.
    /// </summary>
    public enum Moved { Nothing, Effect }

    [Theory]
    [InlineData(1, Moved.Nothing)]
    [InlineData(1, Moved.Effect)]
    [InlineData(2, Moved.Nothing)]
    [InlineData(2, Moved.Effect)]
    public void A_map_built_ahead_finds_exactly_what_is_near_whether_its_track_index_still_stands_or_not(int level, Moved moved)
    {
        using var f = new GameFixture(level);
        var prebuilder = f.game.prebuilder!;
        var template = f.catalogue.PredictMap(f.data.GetLevel(), f.data.GetLevelBonus())!;
        f.Play();
        Map? waiting = null;
        // The lambda also stores the copy it finds, so waiting holds the very object that has to
        // appear after the return.
        Assert.True(GameFixture.StepUntil(() => (waiting = prebuilder.IndexedMap(template)) is not null, 10f), "the copy built ahead never indexes its track");
        Assert.True(waiting!.anim.Length > 0 && waiting.particleSettings.Length > 0, "the level has no clips or no effects to check");
        Assert.True(waiting.trackPreparedAhead);
        // An effect the index was made from moves far down the track while the copy waits.
        if (moved == Moved.Effect) waiting.particleSettings[0].transform.position += new Vector3(0f, 0f, 5000f);

        f.game.menuGame.bBack.onClick.Invoke();
        var map = f.game.map!;
        Assert.Same(waiting, map);
        // No frame has run since the return, so the index made ahead must still be in place here;
        // the first step uses it up, as the check after it shows.
        Assert.True(map.trackPreparedAhead, "the placed map lost the index made ahead before its first posing");
        GameFixture.Step();

        Assert.False(map.trackPreparedAhead);
        var (zMin, zMax) = map.window;
        for (int i = 0; i < map.anim.Length; i++)
        {
            var a = map.anim[i];
            var (sMin, sMax) = TrackSpan.Swept(a, a[map.nameAnim[i]]!.clip);
            // Two closed ranges overlap when each one ends no earlier than the other begins. For a
            // window of 15..40, a clip sweeping 10..20 is near, as 20 >= 15 and 10 <= 40, while
            // one sweeping 5..14 is not.
            Assert.True(map.WasNearLastTime(i) == (sMax >= zMin && sMin <= zMax), $"clip {i} of {a.name} ({sMin}..{sMax}) against the window {zMin}..{zMax}");
        }
        for (int i = 0; i < map.particleSettings.Length; i++)
        {
            var p = map.particleSettings[i];
            float z = p.transform.position.Z;
            // Effects follow the clips in the same numbering, so with 3 clips effect 0 is number
            // 3. An effect is a point widened by EffectReach on both sides before it is held
            // against the window.
            Assert.True(map.WasNearLastTime(map.anim.Length + i) == (z + Map.EffectReach >= zMin && z - Map.EffectReach <= zMax), $"effect {i} of {p.name} at {z} against the window {zMin}..{zMax}");
        }
        // Number anim.Length is effect 0, the one moved 5000 units away; an index used without
        // checking would still report its old place.
        if (moved == Moved.Effect) Assert.False(map.WasNearLastTime(map.anim.Length), "the moved effect still counts as near");
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_restart_of_a_played_map_shows_it_as_it_started_and_the_old_map_is_gone_at_once()
    {
        using var f = new GameFixture(level: 2);
        var start = Snapshot(f);
        var oldMap = f.map;
        var oldRunner = f.player;
        // Collected before the run, inactive ones included, since they can no longer be reached
        // through the map once it is destroyed.
        var oldPieces = f.map.GetComponentsInChildren<MeshRenderer>(true);
        f.Play();
        GameFixture.Seconds(3f);
        // Guards the comparison below: if three seconds of play changed nothing, an equal snapshot
        // would prove nothing about the restart.
        Assert.NotEqual(start, Snapshot(f)); // the run has moved the world on

        f.game.menuGame.bBack.onClick.Invoke();

        Assert.True(oldMap == null, "the old map outlives the return home");
        // The bool conversion is false for a destroyed object, although the reference itself is
        // still set.
        Assert.False(oldRunner, "the old runner outlives the return home");
        // What is left of it is out of the scene at once: nothing of it draws, collides or is found.
        Assert.All(oldPieces, r => Assert.True(!r || r.gameObject.scene is null));
        var live = EngineObject.FindObjectsOfType<MeshRenderer>(true);
        Assert.DoesNotContain(live, r => Array.IndexOf(oldPieces, r) >= 0);
        // The start snapshot was taken one frame into the game, so the new map needs one frame
        // too.
        GameFixture.Step();
        Assert.Equal(start, Snapshot(f));
        // The pieces leave the scene at once but are destroyed bit by bit over later frames, so
        // their end has to be waited for.
        Assert.True(GameFixture.StepUntil(() => Array.TrueForAll(oldPieces, r => !r), 5f), "the old map's pieces are never destroyed");
        Assert.Equal(0, f.game.prebuilder!.releasingCount);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_run_of_the_map_built_ahead_plays_to_the_finish_as_on_a_fresh_map()
    {
        using var f = new GameFixture(level: 1);
        // A restart leaves the stored level at 1, so the map built ahead is for the same level and
        // the run starts from a known track.
        Assert.True(PlayAndReturn(f, Road.Restart));
        GameFixture.Step();
        f.Play();
        f.ClearTrack();
        Assert.True(GameFixture.StepUntil(() => f.game.state == GameStates.Win, 60f), "the run on the map built ahead never reached the finish");
        f.AssertNoExceptions();
    }

    [Fact]
    public void Copies_built_for_a_replaced_level_file_are_thrown_away_and_only_the_new_version_shows()
    {
        // A new name for each run keeps test runs on the same machine from sharing the draft file.
        var folder = Path.Combine(Path.GetTempPath(), "kestrin-return-home-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "draft.json");
        try
        {
            File.WriteAllText(file, Levels.LevelFileKit.Shipped("hammers"));
            // Set before the fixture is made, so the game starts on the draft from its first
            // frame.
            LevelCatalogue.levelFile = file;
            using var f = new GameFixture();
            GameFixture.Step(2);
            var prebuilder = f.game.prebuilder!;
            var first = f.catalogue.PredictMap(f.data.GetLevel(), f.data.GetLevelBonus())!;
            Assert.True(GameFixture.StepUntil(() => prebuilder.IsReady(first), 5f));

            File.WriteAllText(file, Levels.LevelFileKit.Shipped("walls"));
            // Sets the write time well ahead, so the second version differs from the first even
            // where the file system's clock is too coarse to separate two quick writes.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
            var session = EngineObject.FindObjectOfType<LevelFileSession>()!;
            session.Reload();
            // Reloading puts the game straight into play on the new version, without a stop at the
            // home screen.
            Assert.Equal(GameStates.Playing, f.game.state);
            var second = f.catalogue.PredictMap(f.data.GetLevel(), f.data.GetLevelBonus())!;
            Assert.NotSame(first, second);
            Assert.False(prebuilder.IsReady(first));
            // Waits for both halves of the change: the new version copied and the last remains of
            // the old one destroyed.
            Assert.True(GameFixture.StepUntil(() => prebuilder.IsReady(second) && prebuilder.releasingCount == 0, 5f));
            Assert.False(first, "the replaced version's template is kept");
            // One prepared map is left, so the replaced version no longer takes up a place beside
            // the new one.
            Assert.Equal(1, prebuilder.preparedCount);
            var maps = EngineObject.FindObjectsOfType<Map>(true);
            // The search covers inactive objects in the scene, and the map being played is the
            // only one it may find.
            Assert.Same(f.map, Assert.Single(maps));
            f.AssertNoExceptions();
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up never hides the
            // test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Quitting_throws_away_the_copies_built_ahead_and_the_maps_being_destroyed()
    {
        using var f = new GameFixture(level: 2);
        var prebuilder = f.game.prebuilder!;
        f.Play();
        GameFixture.Seconds(0.5f);
        f.game.menuGame.bBack.onClick.Invoke();
        // Makes sure there is something to throw away; with both counters at 0 the checks after
        // the quit would pass without proving anything.
        Assert.True(prebuilder.releasingCount > 0 || prebuilder.preparedCount > 0);

        EngineRuntime.Quit();

        // No frame runs between the quit and these checks, so the clearing has to happen inside
        // Quit and cannot be spread over frames like an ordinary release.
        Assert.Equal(0, prebuilder.preparedCount);
        Assert.Equal(0, prebuilder.releasingCount);
    }

    [Fact]
    public void A_refused_level_file_builds_nothing_ahead_and_home_stays_without_a_map()
    {
        var file = Path.Combine(Path.GetTempPath(), "kestrin-return-home-" + Guid.NewGuid().ToString("N") + ".json");
        // Starts from a shipped level and sets its pieces to null, which gives a file that is
        // there and can be read but is refused as a level.
        File.WriteAllText(file, Levels.LevelFileKit.With(Levels.LevelFileKit.Shipped("tutorial"), "pieces", "null"));
        LevelCatalogue.levelFile = file;
        try
        {
            using var f = new GameFixture();
            GameFixture.Seconds(1f);
            Assert.Equal(GameStates.Home, f.game.state);
            Assert.Null(f.game.map);
            Assert.Equal(0, f.game.prebuilder!.preparedCount);
            f.game.state = GameStates.Playing;
            // The assignment above is turned back before it returns: without a map the game is at
            // home again with no frame in between.
            Assert.Equal(GameStates.Home, f.game.state);
            f.AssertNoExceptions();
        }
        finally
        {
            File.Delete(file);
        }
    }
}
