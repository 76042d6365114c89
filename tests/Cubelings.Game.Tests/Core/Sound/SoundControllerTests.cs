/*
 * Pins down the rules of SoundController: limits per type, the pool of effect sources, pitch,
 * music and filter sweeps. Most tests build a SoundRig, whose callback can change the settings,
 * then call the controller and move time on in frames. Playing returns the index of the source
 * used or -1 for a refusal, but also 0 when sound is off or stopped, so tests of those states look
 * at the sources as well. Random choices are scripted to make results exact.
 */
using Cubelings.Engine;
using static Cubelings.Game.SoundController;

namespace Cubelings.Game.Tests.Core;

public class SoundControllerTests : AudioTest
{
    [Theory]
    [InlineData(SoundType.Click, 0.1)]
    [InlineData(SoundType.Pop1, 0.1)]
    [InlineData(SoundType.BoxBreak, 0.2)]
    [InlineData(SoundType.CubeDeath, 0.25)]
    [InlineData(SoundType.SawHit, 0.2)]
    public void A_limited_type_plays_once_per_wait(SoundType type, double limit)
    {
        var rig = new SoundRig();
        Assert.Equal(0, rig.Play(type));
        Assert.Equal(-1, rig.Play(type));
        // Stops one frame short of the limit, where the type must still be refused; the single
        // frame after that frees it. For CubeDeath at 0.25 s this pins the wait to within a frame.
        rig.Run(limit - SoundRig.Frame);
        Assert.Equal(-1, rig.Play(type));
        rig.Run(SoundRig.Frame);
        // Any source will do here, because source 0 may still be busy with the first play.
        Assert.NotEqual(-1, rig.Play(type));
    }

    [Fact]
    public void Unlimited_types_play_back_to_back_on_successive_sources()
    {
        var rig = new SoundRig();
        // Each play takes the first free source. The earlier ones are still sounding, so the index
        // climbs.
        Assert.Equal([0, 1, 2], [rig.Play(SoundType.Upgrade), rig.Play(SoundType.Upgrade), rig.Play(SoundType.Upgrade)]);
        var source = rig.Sound.EffectSources[1];
        Assert.True(source.IsPlaying);
        Assert.Equal("Upgrade", source.Clip);
        Assert.Equal(0.5f, source.Volume);
    }

    [Fact]
    public void With_every_source_busy_nothing_plays_and_the_limit_is_still_spent()
    {
        var rig = new SoundRig();
        rig.FillPool();
        Assert.Equal(-1, rig.Play(SoundType.Victory));
        // Refused for want of a source, yet the 0.25 s limit of CubeDeath starts now. At 0.2 s it
        // is still refused although the pool is free, and at 0.26 s it plays on source 0.
        Assert.Equal(-1, rig.Play(SoundType.CubeDeath));

        rig.FreePool();
        rig.Run(0.2);
        Assert.Equal(-1, rig.Play(SoundType.CubeDeath));
        rig.Run(0.06);
        Assert.Equal(0, rig.Play(SoundType.CubeDeath));
    }

    [Fact]
    public void A_type_without_an_entry_is_refused_and_a_limited_one_spends_its_limit()
    {
        var rig = new SoundRig(s => s.soundEffects = [.. s.soundEffects.Where(e => e.soundType is not (SoundType.Click or SoundType.Upgrade))]);
        Assert.Equal(-1, rig.Play(SoundType.Upgrade));
        Assert.Equal(-1, rig.Play(SoundType.Click));
        // The flag drops although nothing was heard, because the limit is spent before the missing
        // entry is noticed.
        Assert.False(rig.Sound.canPlayClick);
    }

    [Fact]
    public void Only_the_first_entry_of_a_type_is_used()
    {
        var rig = new SoundRig(s => s.soundEffects =
        [
            new SoundEffect { soundType = SoundType.Fail, clip = "first", volume = 0.3f, pitch = 1f },
            new SoundEffect { soundType = SoundType.Fail, clip = "second", volume = 0.9f, pitch = 1f },
        ]);
        var i = rig.Play(SoundType.Fail);
        Assert.Equal("first", rig.Sound.EffectSources[i].Clip);
        Assert.Equal(0.3f, rig.Sound.EffectSources[i].Volume);
    }

    [Fact]
    public void Sound_off_refuses_with_0_spends_no_limit_and_keeps_the_music_silent()
    {
        var rig = new SoundRig(s => s.autoPlay = true);
        rig.Sound.DisableSound();
        // This 0 means "sound is off" and not source 0, which is why the next lines check that the
        // limit is unspent and no source plays.
        Assert.Equal(0, rig.Play(SoundType.Click));
        Assert.True(rig.Sound.canPlayClick);
        Assert.All(rig.Sound.EffectSources, s => Assert.False(s.IsPlaying));

        var music = rig.Sound.MusicSource!;
        // Music keeps running at volume 0 while sound is off, so switching on resumes it without
        // starting the clip again.
        Assert.True(music.IsPlaying);
        Assert.Equal("MusicMenu", music.Clip);
        Assert.Equal(0f, music.Volume);

        rig.Sound.EnableSound();
        Assert.Equal(0.8f, music.Volume);
        Assert.Equal(0, rig.Play(SoundType.Click));
        Assert.False(rig.Sound.canPlayClick);
    }

    [Fact]
    public void Switching_sound_back_on_gives_the_full_music_volume_not_the_battle_factor()
    {
        var rig = new SoundRig();
        // The second argument scales the music volume: 0.8 * 0.5 = 0.4. The factor is not
        // remembered, so switching off and on gives 0.8.
        rig.Sound.PlayMusic(2, 0.5f);
        Assert.Equal(0.4f, rig.Sound.MusicSource!.Volume, 4);
        rig.Sound.DisableSound();
        rig.Sound.EnableSound();
        Assert.Equal(0.8f, rig.Sound.MusicSource.Volume);
        Assert.Equal("MusicBattle", rig.Sound.MusicSource.Clip);
    }

    [Fact]
    public void A_progressive_run_climbs_and_returns_to_its_start_after_its_reset_time()
    {
        var rig = new SoundRig();
        // The reset time is longer than the 0.4 s between plays, so the pitch climbs by 0.1 each
        // time: 1, 1.1, 1.2. The third play comes 0.8 s after the first, which shows that the time
        // counts from the latest play.
        rig.Change(SoundType.Pop2, pop => pop with { startPitch = 1f, pitchDelta = 0.1f, pitchResetAfterSecond = 0.5f });

        var pitches = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            var s = rig.Play(SoundType.Pop2, progressive: true);
            pitches.Add(rig.Sound.EffectSources[s].Pitch);
            rig.Run(0.4);
        }
        Assert.Equal([1f, 1.1f, 1.2f], pitches.Select(p => MathF.Round(p, 4)));

        // Together with the 0.4 s at the end of the loop this makes 0.6 s since the last play,
        // past the reset time of 0.5 s.
        rig.Run(0.2);
        var again = rig.Play(SoundType.Pop2, progressive: true);
        Assert.Equal(1f, rig.Sound.EffectSources[again].Pitch, 4);
    }

    [Fact]
    public void A_cooldown_blocks_the_entry_and_then_frees_it()
    {
        var rig = new SoundRig();
        rig.Change(SoundType.HealSpell, heal => heal with { useSoundCooldown = true, cooldownAfterSoundPlayedInSeconds = 1f });

        Assert.Equal(0, rig.Play(SoundType.HealSpell));
        rig.Run(0.5);
        // A refused try must not restart the cooldown: the play below comes 1.02 s after the first
        // sound but only 0.52 s after this refusal.
        Assert.Equal(-1, rig.Play(SoundType.HealSpell));
        rig.Run(0.52);
        Assert.True(rig.Play(SoundType.HealSpell) >= 0);
    }

    [Fact]
    public void Pitch_rules_pick_from_the_range_or_the_fixed_list()
    {
        // Scripts the two draws in advance: 1.25 lies inside the range 0.8 to 1.3, and 2 is the
        // index of 1.5 in the list of fixed pitches.
        var random = new ScriptedRandom(new SeededRandom(3)).EnqueueFloat(1.25f).EnqueueInt(2);
        var rig = new SoundRig(random: random);
        rig.Change(SoundType.Grunt, e => e with { minPitch = 0.8f, maxPitch = 1.3f, possiblePitches = [0.5f, 0.75f, 1.5f] });

        // The first flag asks for a pitch from the range. In the next call the third flag asks for
        // one from the fixed list instead.
        var a = rig.Sound.PlaySoundEffect(SoundType.Grunt, true, false, false, 0);
        var b = rig.Sound.PlaySoundEffect(SoundType.Grunt, false, false, true, 0);
        Assert.Equal(1.25f, rig.Sound.EffectSources[a].Pitch);
        Assert.Equal(1.5f, rig.Sound.EffectSources[b].Pitch);

        // A plain play on a pooled source never keeps the pitch an earlier play left on it.
        rig.FreePool();
        Assert.Equal(a, rig.Play(SoundType.Grunt));
        Assert.Equal(1f, rig.Sound.EffectSources[a].Pitch);
        Assert.Equal(b, rig.Play(SoundType.Grunt));
        Assert.Equal(1f, rig.Sound.EffectSources[b].Pitch);
        AssertNoErrors();
    }

    [Fact]
    public void Stopping_one_source_stops_only_that_effect()
    {
        var rig = new SoundRig();
        Assert.Equal([0, 1, 2], [rig.Play(SoundType.Upgrade), rig.Play(SoundType.Victory), rig.Play(SoundType.Fail)]);

        // The argument is the index that Play returned, which is how a caller stops its own effect
        // and leaves the others sounding.
        rig.Sound.StopPlaying(0);
        Assert.Equal([false, true, true], rig.Sound.EffectSources.Take(3).Select(s => s.IsPlaying));
        rig.Sound.StopPlaying(2);
        Assert.Equal([false, true, false], rig.Sound.EffectSources.Take(3).Select(s => s.IsPlaying));
        Assert.Equal(0, rig.Play(SoundType.Upgrade)); // the freed source is used again
        AssertNoErrors();
    }

    [Fact]
    public void Stopped_music_stays_stopped_without_auto_next()
    {
        var rig = new SoundRig(s => s.autoPlay = true);
        Assert.True(rig.Sound.MusicSource!.IsPlaying);
        rig.Sound.PlayMusic(2, 0.5f);
        rig.Sound.StopMusic();
        rig.Run(1);
        Assert.False(rig.Sound.MusicSource.IsPlaying);
        // Stopping leaves the clip set on the source, so only IsPlaying tells that the music has
        // ended.
        Assert.Equal("MusicBattle", rig.Sound.MusicSource.Clip);
        AssertNoErrors();
    }

    /// <summary>
    /// Runs once for a win and once for a death. The events are static and the test never calls the
    /// controller to stop, so the change shows that it listens to both by itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_all_refuses_every_later_effect_and_global_events_trigger_it(bool win)
    {
        var rig = new SoundRig();
        Assert.True(rig.Sound.canPlaySounds);
        (win ? GlobalEvents.onPlayerWin : GlobalEvents.onPlayerDead).Invoke();
        Assert.False(rig.Sound.canPlaySounds);
        Assert.Equal(0, rig.Play(SoundType.Victory));
        Assert.All(rig.Sound.EffectSources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void Init_builds_the_music_source_and_a_pool_of_30()
    {
        var rig = new SoundRig(s => s.musicFilter = MusicFilter.Both);
        var o = rig.Sound.Object;
        // One music source plus 30 effect sources. The music source is child 0, so the last effect
        // source is child 30 but has index 29 in the pool.
        Assert.Equal(31, o.ChildCount);
        Assert.Equal("Music Source", o.GetChild(0).Name);
        Assert.Equal("Effect Source", o.GetChild(30).Name);
        Assert.Equal(PoolSize, rig.Sound.EffectSources.Count);
        // With Both, the two filters exist from the start but stay off until a sweep enables them.
        Assert.False(rig.Sound._lowPassFilter!.Enabled);
        Assert.False(rig.Sound._highPassFilter!.Enabled);
        Assert.Same(rig.Sound, Instance);
    }

    [Fact]
    public void A_second_controller_in_the_scene_destroys_itself_and_a_reloaded_one_takes_over()
    {
        var rig = new SoundRig();
        var second = rig.Runtime.CreateObject("Sound 2").AddComponent<SoundController>();
        second.Init();
        // The destroyed state is checked after a frame has run. Instance must still be the first
        // controller, so a duplicate may not replace it during Init.
        rig.Host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(rig.Sound, Instance);

        // Once the holder is destroyed, the next Init claims Instance. Without that, a reloaded
        // scene would be left with a dead controller.
        rig.Sound.Object.Destroy();
        rig.Host.Step();
        var third = rig.Runtime.CreateObject("Sound 3").AddComponent<SoundController>();
        third.Init();
        Assert.Same(third, Instance);
    }

    [Fact]
    public void Music_plays_the_asked_clip_looping_unless_random_music_chooses()
    {
        var rig = new SoundRig();
        rig.Sound.PlayMusic(1, 1f);
        Assert.Equal("MusicVersus", rig.Sound.MusicSource!.Clip);
        Assert.True(rig.Sound.MusicSource.Loop);

        // The scripted 2 stands for the random choice, so the clip at index 2 plays although index
        // 0 is asked for.
        var random = new ScriptedRandom(new SeededRandom(1)).EnqueueInt(2);
        var shuffled = new SoundRig(s => s.randomMusic = true, random: random);
        shuffled.Sound.PlayMusic(0, 1f);
        Assert.Equal("MusicBattle", shuffled.Sound.MusicSource!.Clip);

        // With no clips at all, even index 0 is out of range; the call must leave the source
        // silent and not throw.
        var silent = new SoundRig(s => s.musicClips = []);
        silent.Sound.PlayMusic(0, 1f);
        Assert.False(silent.Sound.MusicSource!.IsPlaying);
    }

    [Fact]
    public void Auto_next_moves_to_the_next_clip_within_a_frame_of_a_stop()
    {
        var rig = new SoundRig(s =>
        {
            s.autoNext = true;
            s.autoPlay = true;
        });
        Assert.Equal("MusicMenu", rig.Sound.MusicSource!.Clip);
        rig.Host.RunFrames(2);
        // Each stop is answered on the next frame by the following clip at full volume. With three
        // clips the order is menu, versus, battle, and then menu again, so the third stop checks
        // the wrap.
        rig.Sound.StopMusic();
        rig.Host.Step();
        Assert.True(rig.Sound.MusicSource.IsPlaying);
        Assert.Equal("MusicVersus", rig.Sound.MusicSource.Clip);
        Assert.Equal(0.8f, rig.Sound.MusicSource.Volume);
        rig.Sound.StopMusic();
        rig.Host.Step();
        rig.Sound.StopMusic();
        rig.Host.Step();
        Assert.Equal("MusicMenu", rig.Sound.MusicSource.Clip);
    }

    [Fact]
    public void Auto_next_with_a_single_clip_is_switched_off_with_a_warning()
    {
        var rig = new SoundRig(s =>
        {
            s.autoNext = true;
            s.musicClips = ["MusicMenu"];
        });
        Assert.False(rig.Sound.autoNext);
        Assert.True(rig.Runtime.Log.Contains("Auto next has been disabled, because there is only one music clip"));
    }

    [Fact]
    public void Bad_values_log_one_line_and_do_nothing()
    {
        // The value 7 is no defined filter. Init falls back to None, logs a single line and still
        // builds the whole pool.
        var rig = new SoundRig(s => s.musicFilter = (MusicFilter)7);
        var log = rig.Runtime.Log;
        Assert.Equal(MusicFilter.None, rig.Sound.musicFilter);
        Assert.Equal(PoolSize, rig.Sound.EffectSources.Count);
        Assert.Equal(1, log.Lines.Count(l => l.Text.Contains("music filter 7")));

        // There are three clips, so 3 is the first index past the end; for the sources, 30 is the
        // same for a pool of 30.
        rig.Sound.PlayMusic(3, 1f);
        Assert.False(rig.Sound.MusicSource!.IsPlaying);
        rig.Sound.StopPlaying(30);
        rig.Sound.StopPlaying(-1);
        // LowPass is a valid filter, but the fallback to None means that none was built. The next
        // call uses an undefined value and is logged differently.
        rig.Sound.SwitchMusicFilter(true, MusicFilter.LowPass);
        rig.Sound.SwitchMusicFilter(true, (MusicFilter)9);
        Assert.True(log.Contains("no music clip 3"));
        Assert.True(log.Contains("no effect source 30"));
        Assert.True(log.Contains("no LowPass filter"));
        Assert.True(log.Contains("filterMode 9"));
        Assert.DoesNotContain(log.Lines, l => l.Severity == LogSeverity.Error);
    }

    /// <summary>
    /// Each row gives the cutoff set at once and the one to reach, with a slack of 1: switching the
    /// low pass on must fall from 10000 to 302 or less.
    /// </summary>
    [Theory]
    [InlineData(MusicFilter.LowPass, true, 10000f, 301f)]
    [InlineData(MusicFilter.LowPass, false, 300f, 9999f)]
    [InlineData(MusicFilter.HighPass, true, 10f, 1990f)]
    [InlineData(MusicFilter.HighPass, false, 2000f, 11f)]
    public void A_filter_sweep_glides_from_its_start_to_its_end_and_switches_the_filter(MusicFilter filter, bool on, float start, float end)
    {
        var rig = new SoundRig(s => s.musicFilter = MusicFilter.Both);
        var f = filter == MusicFilter.LowPass ? rig.Sound._lowPassFilter! : rig.Sound._highPassFilter!;
        float cutoff() => f.CutoffFrequency;
        // Init leaves the filters disabled, so the switch-off rows first enable theirs to start
        // from a running filter.
        if (!on) f.Enabled = true;

        rig.Sound.SwitchMusicFilter(on, filter);
        Assert.Equal(start, cutoff());
        // The filter is on during both directions. When switching off it must stay enabled for the
        // whole glide and is disabled only at the end, as the last check confirms.
        Assert.True(f.Enabled);
        rig.Host.Step();
        var first = cutoff();
        // One frame must move the cutoff, but by less than half the way. For the low pass going
        // on, that is under 4849.5 of the 9699 between start and end.
        Assert.True(first != start && Math.Abs(first - start) < Math.Abs(end - start) / 2, $"a glide, not a jump: {first}");

        rig.Run(3);
        Assert.True(start < end ? cutoff() >= end - 1 : cutoff() <= end + 1, $"ends near {end}: {cutoff()}");
        Assert.Equal(on, f.Enabled);
    }
}
