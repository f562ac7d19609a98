/*
 * Tests effects and music through the sound system, then the generated clips themselves. Effects
 * have one player per kind, a limit on how many sound together, and depend on the sound flag;
 * music has a single player that ignores the flag. Playback positions advance as the engine is
 * stepped, so tests compare PlaybackTime with the time they ran, leaving a small margin. The last
 * tests measure clip lengths and levels and prepare all clips in the background.
 */
using AppPlayerView;
using CatRace.Engine;
using Microsoft.Extensions.Logging;
using SE = AppPlayerView.SoundResource.SE;
using BGM = AppPlayerView.SoundResource.BGM;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

public sealed class SoundTests : ShellTestBase
{
    /// <summary>
    /// Runs before each test, because effects are silent while the flag is off; the test of the
    /// flag itself switches it off again.
    /// </summary>
    public SoundTests() => SetSoundFlag(true);

    private SeController Se => Sound.SeController;

    private BgmController Bgm => Sound.BgmController;

    [Fact]
    public void An_effect_has_one_voice_and_a_repeat_restarts_it()
    {
        Se.PlaySe(SE.Crash);
        Seconds(0.2f);
        var player = Se.GetPlayer(SE.Crash)!;
        Assert.True(player.PlaybackTime > 0.15f);

        Se.PlaySe(SE.Crash);
        Assert.Same(player, Se.GetPlayer(SE.Crash));
        Assert.Equal(0f, player.PlaybackTime, 3);
        // Looks at the audio sources directly, to show that the repeat did not add a second one
        // holding the same clip.
        Assert.Single(Sound.GameObject.GetComponents<AudioSource>(), s => s.Clip?.Name == "crash");
    }

    [Fact]
    public void An_effect_asked_to_leave_itself_alone_keeps_sounding()
    {
        Se.PlaySe(SE.Crash);
        Seconds(0.2f);

        Se.PlaySe(SE.Crash, ignoreOverrideSelf: true);

        Assert.True(Se.GetPlayer(SE.Crash)!.PlaybackTime > 0.15f);
    }

    [Fact]
    public void At_most_ten_effects_sound_together()
    {
        // Ten different kinds, since a repeated kind would reuse its own voice and never fill the
        // limit.
        SE[] kinds = [SE.Crash, SE.ItemGet, SE.RocketPunch, SE.SpeedUp, SE.AllAttack, SE.PreRocketPunch, SE.PreAllAttack, SE.BattleStart, SE.StartCount, SE.Goal1];
        foreach (var se in kinds)
            Se.PlaySe(se);
        Assert.Equal(10, Se.PlayingCount);

        // An eleventh kind is refused without getting a player, while repeating one that already
        // sounds leaves the count at ten.
        Se.PlaySe(SE.Goal2);
        Se.PlaySe(SE.Crash);

        Assert.Null(Se.GetPlayer(SE.Goal2));
        Assert.Equal(10, Se.PlayingCount);

        // Once the short ones have ended there is room again.
        Seconds(0.7f);
        Se.PlaySe(SE.Goal2);
        Assert.True(Se.GetPlayer(SE.Goal2)!.IsPlaying);
    }

    [Fact]
    public void Effects_requested_while_paused_are_dropped_not_queued()
    {
        Se.PlaySe(SE.Goal1);
        Sound.Pause();
        // The pause stops an effect that was already sounding, and the same effect goes on after
        // UnPause.
        Assert.False(Se.GetPlayer(SE.Goal1)!.IsPlaying);

        Se.PlaySe(SE.OK);
        Sound.UnPause();

        Assert.Null(Se.GetPlayer(SE.OK));
        Assert.True(Se.GetPlayer(SE.Goal1)!.IsPlaying);
    }

    [Fact]
    public void With_the_sound_flag_off_no_effect_plays_but_music_does()
    {
        SetSoundFlag(false);

        Se.PlaySe(SE.OK);
        Bgm.PlayBgm(BGM.MainBgm);

        Assert.Equal(0, Se.PlayingCount);
        Assert.True(Bgm.Player.IsPlaying);
    }

    [Fact]
    public void The_same_music_is_not_restarted_unless_paused()
    {
        Bgm.SetVolume(0.5f);
        Bgm.PlayBgm(BGM.MainBgm);
        Seconds(1f);
        Bgm.PlayBgm(BGM.MainBgm);
        // About 1 s has been played, so a position above 0.9 shows that the second request did not
        // start the track again.
        Assert.True(Bgm.Player.PlaybackTime > 0.9f);
        Assert.Equal(0.5f, Bgm.Player.Volume);
        Assert.True(Bgm.Player.Loop);

        // Once paused, the same request counts as a new start: playback resumes from 0, not from
        // where it stopped.
        Bgm.Pause();
        Bgm.PlayBgm(BGM.MainBgm);
        Assert.True(Bgm.Player.IsPlaying);
        Assert.Equal(0f, Bgm.Player.PlaybackTime, 3);
    }

    [Fact]
    public void Switching_tracks_and_a_delayed_start()
    {
        Bgm.PlayBgm(BGM.MainBgm);
        Bgm.PlayBgm(BGM.Star);
        Assert.Equal("star", Bgm.PlayingBgmName);
        Assert.Equal("star", Bgm.Player.Clip!.Name);

        Bgm.Pause();
        Bgm.PlayBgm(BGM.MainBgm, delay: 2f);
        // With a delay of 2 s the position is still 0 after 1.9 s and has moved by 2.1 s.
        Seconds(1.9f);
        Assert.Equal(0f, Bgm.Player.PlaybackTime);
        Seconds(0.2f);
        Assert.True(Bgm.Player.PlaybackTime > 0f);
    }

    [Fact]
    public void Music_keeps_running_through_a_scene_load()
    {
        SceneManager.Register("SoundTestScene", scene => _ = new GameObject("Thing"));
        Bgm.PlayBgm(BGM.MainBgm);
        Seconds(0.5f);

        SceneManager.LoadSceneAsync("SoundTestScene");
        Frames(3);

        Assert.False(Sound.IsDestroyed);
        Assert.True(Bgm.Player.IsPlaying);
        // The position was about 0.5 s before the load, so a higher value shows the music
        // continued rather than merely surviving.
        Assert.True(Bgm.Player.PlaybackTime > 0.5f);
    }

    [Fact]
    public void NONE_is_silent_and_an_unlisted_effect_logs_and_stays_silent()
    {
        Se.PlaySe(SE.NONE);
        Assert.Null(SoundResource.GetSeAudioClip(SE.NONE));
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);

        // 99 has no entry in the clip table. Unlike NONE, which is a valid silent request, it logs
        // an error; its player exists but does not play.
        Se.PlaySe((SE)99);
        Assert.True(Logged(LogLevel.Error, "登録されてないぞ : 99"));
        Assert.False(Se.GetPlayer((SE)99)!.IsPlaying);
    }

    [Fact]
    public void The_race_sound_hub_forwards_to_its_listeners_and_is_quiet_without_them()
    {
        var hub = new SoundEvent();
        // With no listeners, both calls must pass without throwing.
        hub.PlaySE(SE.OK);
        hub.PlayBGM(BGM.Star);

        hub.OnPlaySE += Se.PlaySe;
        hub.OnPlayBGM += Bgm.PlayBgm;
        hub.PlaySE(SE.ItemGet);
        hub.PlayBGM(BGM.Star, 0f);
        Assert.True(Se.GetPlayer(SE.ItemGet)!.IsPlaying);
        Assert.Equal("star", Bgm.PlayingBgmName);

        // Delegates compare by target and method, so this removes the handler added above although
        // it is a new delegate object.
        hub.OnPlaySE -= Se.PlaySe;
        hub.PlaySE(SE.Crash);
        Assert.Null(Se.GetPlayer(SE.Crash));
    }

    [Theory]
    [InlineData("ok"), InlineData("cancel")]
    [InlineData("crash"), InlineData("itemGet"), InlineData("rocketPunch"), InlineData("preRocketPunch"), InlineData("speedUpPanel")]
    [InlineData("thunder"), InlineData("preThunder"), InlineData("battleStart"), InlineData("startCount"), InlineData("fanfare1"), InlineData("fanfare2")]
    public void Every_effect_is_short_unclipped_and_as_loud_as_the_others(string name)
    {
        var clip = SoundResource.LoadAudioClip("Sounds/se/" + name)!;
        Assert.Equal(name, clip.Name);
        // Goes from the name to the effect type and back to the file name, so the two lookups have
        // to agree.
        Assert.Equal(name, SoundResource.SeFilePath[SoundResource.GetSeType(name)!.Value]);
        Assert.InRange(clip.Length, 0.1f, 4f);
        AssertLevels(clip, SeClips.SE_RMS_DB);
    }

    [Theory]
    [InlineData(BGM.MainBgm, "tamselBGM")]
    [InlineData(BGM.Star, "star")]
    public void Every_track_is_a_loop_of_ten_to_thirty_seconds_below_the_effects(BGM bgm, string name)
    {
        var clip = SoundResource.GetBgmAudioClip(bgm)!;
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 10f, 30f);
        AssertLevels(clip, BgmClips.BGM_RMS_DB);
        Assert.True(BgmClips.BGM_RMS_DB < SeClips.SE_RMS_DB);

        // A seamless loop: the last and first samples meet without a jump.
        Assert.InRange(Math.Abs(clip.Samples[^1] - clip.Samples[0]) / 32768f, 0f, 0.2f);
    }

    [Fact]
    public void Prewarming_makes_every_clip_off_the_main_thread()
    {
        // Starts the work and returns at once; the loop below keeps stepping the engine until it
        // is done.
        var prewarm = SoundAssets.Prewarm();
        // Frames go on while the clips are made: nothing waits on the main thread. The bound is real time,
        // since headless frames take microseconds and the synthesis takes a while on a busy machine.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var frames = 0;
        while (!prewarm.IsCompleted && DateTime.UtcNow < deadline)
        {
            Engine.Step();
            frames++;
        }

        Assert.True(prewarm.IsCompleted, "The clips were not made within a minute.");
        // At least one step ran before completion was seen, so Prewarm did not do all the work
        // before returning.
        Assert.True(frames > 0);

        foreach (var name in SoundResource.SeFilePath.Values)
            Assert.NotNull(SoundResource.LoadAudioClip("Sounds/se/" + name));
        Assert.NotNull(SoundResource.GetBgmAudioClip(BGM.MainBgm));
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Measures a clip in decibels relative to 16-bit full scale (32768). The peak must lie between
    /// -12 and -0.99 dB, roughly 8,230 to 29,240 in sample units, which keeps it clear of clipping.
    /// The RMS may be up to 1.5 dB below the target or 0.5 dB above it. A silent clip fails, as the
    /// logarithm of zero is minus infinity.
    /// </summary>
    private static void AssertLevels(AudioClip clip, float targetRmsDb)
    {
        double sum = 0;
        int peak = 0;
        foreach (var s in clip.Samples)
        {
            sum += (double)s * s;
            // Widened to int first, because Math.Abs on a short throws for -32768.
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        double rmsDb = 20 * Math.Log10(Math.Sqrt(sum / clip.Samples.Length) / 32768.0);
        double peakDb = 20 * Math.Log10(peak / 32768.0);
        Assert.InRange(peakDb, -12, -0.99);
        Assert.InRange(rmsDb, targetRmsDb - 1.5, targetRmsDb + 0.5);
    }
}
