using System.Numerics;
using Kestrin.Engine;
using Kestrin.Solver;

namespace Kestrin.Game.Tests.Run;

/// <summary>
/// On a level many times longer than the camera sees, the map poses only what is near the runner and in view.
/// The same run played twice, once posing everything every frame and once posing only what is near, must leave
/// every piece and character that is near exactly where it is when everything is posed, at every frame, whatever
/// the gauge does (runs, holds, drags, reaches its end), while far pieces are indeed left alone. The runner is
/// invincible, so it goes far enough for pieces to come into a shortened view (and knocks obstacles away).
/// </summary>
public sealed class NearPosingTests
{
    const string LevelId = "near-posing";

    /// <summary>A script of gauge moves: "run S" (seconds), "hold S" (press and keep still), "drag V S" (press, move the
    /// gauge to V over S seconds), "jump D" (the runner is carried D metres ahead at once, bringing new pieces into view).</summary>
    public static TheoryData<string, int, string> Runs() => new()
    {
        { "lanterns", 6, "run 8" },
        { "lanterns", 6, "run 5; hold 1.5; run 3" },
        { "lanterns", 6, "run 4; drag 0.6 1; hold 0.5; drag 0.1 1; run 3" },
        { "hammer-hall", 6, "run 5; drag 0.9 0.8; hold 1; run 3" },
        { "hammer-hall", 6, "drag 1 0.5; run 5; drag 0.3 0.5; run 3" },
        { "clockworks", 6, "run 4; hold 2; drag 0.5 1; run 4" },
        { "lanterns", 6, "run 2; hold 0.5; jump 30; hold 1; jump 40; hold 0.5; run 1" },
        { "hammer-hall", 6, "run 3; drag 0.8 0.5; jump 45; hold 0.5; drag 0.2 0.5; jump 45; run 1" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void What_is_near_is_posed_exactly_as_when_everything_is_posed(string level, int copies, string script)
    {
        OnLongLevel(level, copies, () =>
        {
            Map.poseNearOnly = false;
            var everything = Play(script, null);
            Map.poseNearOnly = true;
            int compared = 0, left = 0, entered = 0;
            string seenWindow = "";
            Play(script, (frame, map, near) =>
            {
                var (poses, _) = everything[frame];
                var (zMin, zMax) = map.window;
                for (int i = 0; i < map.anim.Length; i++)
                {
                    var (sMin, sMax) = TrackSpan.Swept(map.anim[i], map.anim[i].clip!);
                    bool inView = sMax >= zMin && sMin <= zMax;
                    if (!inView) { left++; continue; }
                    if (frame > 0 && !near.wasIn[i]) entered++;
                    compared++;
                    var t = map.anim[i].transform;
                    Assert.True(poses[i] == (t.position, t.rotation),
                        $"frame {frame}: {t.name} at {t.position} {t.rotation}, posing everything {poses[i]}");
                }
                near.Remember(map);
                seenWindow = $"window {map.window}, spans {string.Join(" ", map.anim.Select(a => TrackSpan.Swept(a, a.clip!)))}";
            });
            Assert.True(compared > 0 && left > 0, $"{compared} near poses compared, {left} far ones left alone; {seenWindow}");
            Assert.True(entered > 0, "no piece came near during the run; " + seenWindow);
        });
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Near_characters_stand_as_when_everything_is_posed(string level, int copies, string script)
    {
        OnLongLevel(level, copies, () =>
        {
            Map.poseNearOnly = false;
            var everything = Play(script, null);
            Map.poseNearOnly = true;
            int compared = 0;
            Play(script, (frame, map, _) =>
            {
                var (_, bones) = everything[frame];
                var (zMin, zMax) = map.window;
                var animators = map.GetComponentsInChildren<Animator>();
                for (int a = 0; a < animators.Length; a++)
                {
                    float z = animators[a].transform.position.Z;
                    if (z < zMin || z > zMax) continue;
                    var parts = animators[a].GetComponentsInChildren<Transform>();
                    for (int j = 0; j < parts.Length; j++)
                    {
                        var t = parts[j];
                        compared++;
                        Assert.True(bones.TryGetValue($"{a}:{j}", out var pose) && pose == (t.localPosition, t.localRotation),
                            $"frame {frame}: {t.name} of {animators[a].name} at {t.localPosition} {t.localRotation}, posing everything {pose}");
                    }
                }
            });
            Assert.True(compared > 0, "no character was near");
        });
    }

    /// <summary>Runs <paramref name="body"/> with <paramref name="copies"/> copies of <paramref name="level"/> as the level played, and the posing mode put back after.</summary>
    static void OnLongLevel(string level, int copies, Action body)
    {
        var text = LevelRepeat.Repeat(File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "levels", level + ".json")), copies);
        Resources.Register("levels/" + LevelId, new TextAsset(LevelId, text));
        var before = Map.poseNearOnly;
        try
        {
            body();
        }
        finally
        {
            Map.poseNearOnly = before;
            Resources.Unregister("levels/" + LevelId);
        }
    }

    sealed class Seen
    {
        public bool[] wasIn = [];

        public void Remember(Map map)
        {
            var (zMin, zMax) = map.window;
            if (wasIn.Length != map.anim.Length) wasIn = new bool[map.anim.Length];
            for (int i = 0; i < map.anim.Length; i++)
            {
                var (sMin, sMax) = TrackSpan.Swept(map.anim[i], map.anim[i].clip!);
                wasIn[i] = sMax >= zMin && sMin <= zMax;
            }
        }
    }

    /// <summary>Plays the script on the long level, recording after each frame the pieces' poses and the characters' bones.</summary>
    static List<((Vector3, Quaternion)[] pieces, Dictionary<string, (Vector3, Quaternion)> bones)> Play(
        string script, Action<int, Map, Seen>? check)
    {
        var frames = new List<((Vector3, Quaternion)[], Dictionary<string, (Vector3, Quaternion)>)>();
        using var f = new GameFixture(levelList: $"{{\"ordinary\":[\"{LevelId}\"],\"seasonal\":[]}}");
        GameFixture.Step(10);
        f.game.bonusManager.SetBonus(BonusManager.Bonus.Invincible);
        f.Play();
        // A shorter view, so that pieces come into it as the runner goes.
        f.camera.farClipPlane = 30f;
        var seen = new Seen();
        int frame = 0;
        var menu = f.game.menuGame;
        void Frame()
        {
            GameFixture.Step();
            var map = f.map;
            if (check is not null) check(frame, map, seen);
            else
            {
                var pieces = new (Vector3, Quaternion)[map.anim.Length];
                for (int i = 0; i < pieces.Length; i++) pieces[i] = (map.anim[i].transform.position, map.anim[i].transform.rotation);
                var bones = new Dictionary<string, (Vector3, Quaternion)>();
                var animators = map.GetComponentsInChildren<Animator>();
                for (int a = 0; a < animators.Length; a++)
                {
                    var parts = animators[a].GetComponentsInChildren<Transform>();
                    for (int j = 0; j < parts.Length; j++) bones[$"{a}:{j}"] = (parts[j].localPosition, parts[j].localRotation);
                }
                frames.Add((pieces, bones));
            }
            frame++;
        }
        foreach (var part in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var words = part.Split(' ');
            float Seconds(int i) => float.Parse(words[i], System.Globalization.CultureInfo.InvariantCulture);
            switch (words[0])
            {
                case "run":
                    if (f.player.isPaused) menu.HandleUp();
                    for (int n = (int)(Seconds(1) / GameFixture.Frame); n > 0; n--) Frame();
                    break;
                case "hold":
                    if (!f.player.isPaused) menu.HandlePress();
                    for (int n = (int)(Seconds(1) / GameFixture.Frame); n > 0; n--) Frame();
                    break;
                case "drag":
                    if (!f.player.isPaused) menu.HandlePress();
                    float to = Seconds(1), from = menu.Gauge.value;
                    int steps = Math.Max(1, (int)(Seconds(2) / GameFixture.Frame));
                    for (int n = 1; n <= steps; n++)
                    {
                        menu.Gauge.value = from + (to - from) * n / steps;
                        Frame();
                    }
                    break;
                case "jump":
                    f.player.transform.position += new Vector3(0f, 0f, Seconds(1));
                    Frame();
                    break;
                default:
                    throw new ArgumentException("unknown move " + part);
            }
        }
        return frames;
    }

    [Theory]
    [InlineData("clockworks", 8)]
    [InlineData("hammer-hall", 8)]
    public void Only_the_effects_near_the_runner_and_in_view_play(string level, int copies)
    {
        var text = LevelRepeat.Repeat(File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "levels", level + ".json")), copies);
        Resources.Register("levels/" + LevelId, new TextAsset(LevelId, text));
        try
        {
            using var f = new GameFixture(levelList: $"{{\"ordinary\":[\"{LevelId}\"],\"seasonal\":[]}}");
            GameFixture.Step(10);
            f.Play();
            GameFixture.Step(60);
            var map = f.map;
            var (zMin, zMax) = map.window;
            int playing = 0;
            foreach (var p in map.particleSettings)
            {
                float z = p.transform.position.Z;
                bool near = z + Map.EffectReach >= zMin && z - Map.EffectReach <= zMax;
                Assert.True(near == p.isPlaying, $"{p.name} at z {z}: playing {p.isPlaying}, window {map.window}");
                if (p.isPlaying) playing++;
            }
            Assert.InRange(playing, 1, map.particleSettings.Length - 1);
        }
        finally
        {
            Resources.Unregister("levels/" + LevelId);
        }
    }
}
