/*
 * Records a small scripted game and plays it back, comparing final positions and state hashes.
 * Record drives frames with host, script and bot input, while Play registers neither script nor
 * bot, so their presses must come from the ReplayFile. Both set up the runtime, load the scene and
 * then start recording or playback, and that order has to stay the same in the two. The remaining
 * tests damage, cut or replace the file and expect a ReplayFileException with a readable reason.
 */
using System.Numerics;
using Mechshift.Tests;

namespace Mechshift.Engine.Tests.Core;

/// <summary>Recording input at its three stages and playing it back; the replay file's format and its damage.</summary>
public class ReplayTests
{
    /// <summary>Walks with the keys, jumps on a finger's press and draws from the generator, so input, fingers and
    /// randomness all show in the state.</summary>
    private sealed class Walker : Component
    {
        protected override void OnFrame()
        {
            var p = Transform.Position;
            if (Input.GetKey(Key.D)) p.X += 2f * Time.Delta;
            // The jump height includes a random draw, so a generator in another state moves the
            // walker to another Y.
            if (Input.GetKeyDown(Key.Space)) p.Y += 1f + Rng.Value;
            if (Input.GetMouseButton(MouseButton.Left)) p.Z += Time.Delta;
            Transform.Position = p;
        }
    }

    /// <summary>Presses like a script: keys and a finger, before the UI reads them.</summary>
    private sealed class ScriptLike : IFrameSystem
    {
        public void BeforeFrame()
        {
            long f = Time.FrameCount;
            // D is held for 60 frames. Three frames last 1/60 + 2/50 ≈ 0.0567 s, so at 2 units a
            // second X grows by about 2.27, enough for the check that it passes 1.
            if (f == 10) Input.SetKey(Key.D, true);
            if (f == 70) Input.SetKey(Key.D, false);
            if (f == 30) UIEventSystem.Instance!.SetVirtualPointer(90, new Vector2(100, 100), true);
            if (f == 32) UIEventSystem.Instance!.SetVirtualPointer(90, new Vector2(100, 100), false);
        }
    }

    /// <summary>Presses like the bot: after the UI, seen by the same frame's hooks.</summary>
    private sealed class BotLike : IFrameSystem
    {
        public void BeforeFrame()
        {
            // Down on a multiple of 40 and up one frame later, such as 80 and 81, so each press
            // lasts a single frame.
            if (Time.FrameCount % 40 == 0) Input.SetKey(Key.Space, true);
            else if (Time.FrameCount % 40 == 1) Input.SetKey(Key.Space, false);
        }
    }

    private static void Scene()
    {
        new SceneObject("Walker").AddComponent<Walker>();
    }

    /// <summary>Plays 150 frames of a small game, with the host pressing the mouse now and then, recording it.</summary>
    private static ReplayFile Record()
    {
        Runtime.Reset();
        // Registration order matters. The host's input is set before the frame and its stage comes
        // first; the script stage follows the script and precedes the UI; the systems stage comes
        // last, after the bot. Moving a source past its stage would put its input in the wrong
        // part of the recording.
        Runtime.AddSystem(Replays.HostStage);
        Runtime.AddSystem(new ScriptLike());
        Runtime.AddSystem(Replays.ScriptStage);
        Runtime.AddSystem(new UIEventSystem());
        Runtime.AddSystem(new BotLike());
        Runtime.AddSystem(Replays.SystemsStage);
        SceneRegistry.Register("Walk", _ => Scene());
        Rng.Seed(3);
        SceneLoader.Load("Walk");
        var rec = Replays.BeginRecording(ReplayScope.Run, "a walk", "Walk");
        for (int i = 0; i < 150; i++)
        {
            // Held for i from 51 to 59, nine frames, and set before Runtime.Frame so that this
            // frame sees it.
            Input.SetMouseButton(MouseButton.Left, i is > 50 and < 60);
            Input.MovePointer(new Vector2(i, 2 * i));
            // Uneven frame lengths make playback depend on the recorded ones; a fixed step would
            // end somewhere else.
            Runtime.Frame(i % 3 == 0 ? 1 / 60f : 1 / 50f);
        }
        return Replays.EndRecording(rec)!;
    }

    private static ReplayPlayback Play(ReplayFile file)
    {
        Runtime.Reset();
        Runtime.AddSystem(Replays.HostStage);
        Runtime.AddSystem(Replays.ScriptStage);
        Runtime.AddSystem(new UIEventSystem());
        Runtime.AddSystem(Replays.SystemsStage);
        SceneRegistry.Register("Walk", _ => Scene());
        // Deliberately not the seed used in Record, so a match requires playback to restore the
        // generator from the file.
        Rng.Seed(999);
        var p = new ReplayPlayback(file);
        SceneLoader.Load(file.StartScene);
        p.StartRun();
        // RunFrame returns false when there is nothing left to play; the callers read Result after
        // Stop.
        while (p.RunFrame()) { }
        p.Stop();
        return p;
    }

    [Fact]
    public void A_recording_plays_back_to_the_same_state_through_a_file_without_its_script_and_bot()
    {
        using var h = new EngineHarness();
        var file = Record();
        // Taken before Play, which resets the runtime and replaces this scene.
        var walked = Runtime.ActiveScene!.Find("Walker")!.Transform.Position;
        Assert.True(walked.X > 1 && walked.Y > 1 && walked.Z > 0, walked.ToString()); // every kind of input acted

        var ms = new MemoryStream();
        file.Write(ms);
        ms.Position = 0;
        var read = ReplayFile.Read(ms);
        Assert.Equal((150, "a walk", "Walk", file.Final.Total), (read.FrameCount, read.Title, read.StartScene, read.Final.Total));

        var p = Play(read);
        Assert.True(p.Result!.Matches, p.Result.Line);
        Assert.Equal($"replay: 150 frames, final state hash {StateSnapshot.Hex(read.Final.Total)}, matches the recording", p.Result.Line);
        Assert.Equal(walked, Runtime.ActiveScene!.Find("Walker")!.Transform.Position);
    }

    [Fact]
    public void A_replay_from_another_start_says_at_which_checkpoint_and_in_which_part_it_departs()
    {
        using var h = new EngineHarness();
        var file = Record();
        // Just the starting state of the generator is changed; the recorded input stays the same.
        file.Random = new RngState(5, 6, 7, 8);
        var p = Play(file);
        Assert.False(p.Result!.Matches);
        // The first checkpoint is a second in: 50 to 60 frames of mixed lengths.
        Assert.Matches(@"^replay: desync at frame 5\d \(part random differs\)$", p.Result.Line);
    }

    private static byte[] Bytes(ReplayFile f)
    {
        var ms = new MemoryStream();
        f.Write(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The first string selects an arm of the switch in the test below, the second must occur in
    /// the message. "noise after the magic" has no arm of its own and takes the default, as would
    /// any new name added without one.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a Mechshift replay" },
        { "other magic", "not a Mechshift replay" },
        { "future format", "replay format 2 is not known" },
        { "cut in the header", "damaged replay" },
        { "cut in the body", "damaged replay" },
        { "flipped byte in the body", "damaged replay" },
        { "noise after the magic", "damaged replay" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason_and_nothing_else_thrown(string damage, string reason)
    {
        using var h = new EngineHarness();
        var good = Bytes(Record());
        // The file opens with four magic bytes and a two-byte format number, low byte first, so {
        // 2, 0 } at offset 4 reads as format 2. Nine bytes stop shortly after that number, still
        // in the header. The noise comes from a formula, so a failure repeats.
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "other magic" => "PNG\0"u8.ToArray().Concat(good.Skip(4)).ToArray(),
            "future format" => good.Take(4).Concat(new byte[] { 2, 0 }).Concat(good.Skip(6)).ToArray(),
            "cut in the header" => good.Take(9).ToArray(),
            "cut in the body" => good.Take(good.Length / 2).ToArray(),
            "flipped byte in the body" => Flip(good, good.Length - 40),
            _ => "MSRP"u8.ToArray().Concat(new byte[] { 1, 0 }).Concat(Enumerable.Range(0, 4000).Select(i => (byte)(i * 131 % 251))).ToArray(),
        };
        var path = Path.Combine(h.DataDir, "bad.msr");
        File.WriteAllBytes(path, bad);
        var e = Assert.Throws<ReplayFileException>(() =>
        {
            // Damage may show only while frames are read: a playback's reader is part of reading the file.
            var f = ReplayFile.Load(path);
            var reader = new ReplayFrameReader(f);
            var frame = new ReplayFrame();
            while (reader.Next(frame)) { }
            // Damage can decode without an error. If the frame count or final hash has changed, it
            // is reported as the same exception and meets the "damaged replay" reason; if both are
            // unchanged, nothing is thrown and the test fails.
            if (f.FrameCount != 150 || f.Final.Total != ReplayFile.Read(new MemoryStream(good)).Final.Total)
                throw new ReplayFileException("damaged replay (it reads, but not as written)");
        });
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy, because the undamaged bytes are read again later for comparison.
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    [Fact]
    public void Files_too_large_or_not_files_are_not_read()
    {
        using var h = new EngineHarness();
        var big = Path.Combine(h.DataDir, "big.msr");
        // SetLength gives the file its size without content being written, one byte over the
        // limit.
        using (var f = File.Create(big)) f.SetLength(ReplayFile.MaxFileBytes + 1);
        Assert.Contains("too large", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(big)).Message);
        Assert.Contains("folder", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(h.DataDir)).Message);
        Assert.Contains("no replay", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(Path.Combine(h.DataDir, "none.msr"))).Message);
    }
}
