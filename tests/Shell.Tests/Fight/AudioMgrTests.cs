/*
 * Drives the battle's sound manager and the drop-replacement table through Lua chunks, then checks
 * the outcome from C#. A test calls _host.Run, and reads the chunk's globals with _host.Value, the
 * log with _host.Log and the sources through AudioMgr.Instance. That instance is reached
 * statically, so the test class shares a collection with the other engine tests, which keeps them
 * from running in parallel. xUnit makes a new object for each test, so each starts with its own
 * host, and Dispose closes it. Init has to come before a play that should succeed.
 */
using System.Numerics;
using Assets.Script.Fight.Manager;
using Assets.Script.Fight.Object;
using Platform.Audio;
using Platform.Engine;

namespace Shell.Tests.Fight;

/// <summary>The battle's sound sources driven from Lua: pool, in-use list, 3D settings, following objects, bad indexes.</summary>
[Collection("Engine")]
public sealed class AudioMgrTests : IDisposable
{
    private readonly SceneEffectHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Walks the linked list from its head through Next, so the text gives the list's own order,
    /// head first. An empty list gives "".
    /// </summary>
    private static string UsedList()
    {
        var indexes = new List<int>();
        for (var source = AudioMgr.Instance.UseSourceHead; source != null; source = source.Next)
            indexes.Add(source.Index);
        return string.Join(",", indexes);
    }

    [Fact]
    public void Sources_are_made_once_and_the_in_use_list_holds_each_played_source_once_newest_first()
    {
        // The list ends as 5,2: source 2 goes in, source 5 goes in front of it, and the second
        // play of 2 finds it already linked and leaves it where it is. Order therefore follows
        // when a source entered the list, not its latest play.
        _host.Run("""
            made = AudioMgr.Instance:Init(8)
            again = AudioMgr.Instance:Init(16)
            length = AudioMgr.Instance:Play(2, "tone", 1, 0, 0, 1, 0.5, -1)
            AudioMgr.Instance:Play(5, "tone", 0, 0, 0, 0, 1, -1)
            AudioMgr.Instance:Play(2, "tone", 0, 0, 0, 0, 1, -1)
            missing = AudioMgr.Instance:Play(3, "no_such_clip", 0, 0, 0, 0, 1, -1)
            """);
        Assert.Equal(8.0, _host.Value("made"));
        // The second Init asked for 16 but reports 8: an existing pool keeps its size, which the
        // child count below confirms.
        Assert.Equal(8.0, _host.Value("again"));
        Assert.Equal(1.0, (double)_host.Value("length")!, 3);
        // A clip that can't be found gives length 0, and source 3 neither enters the list nor
        // plays.
        Assert.Equal(0.0, _host.Value("missing"));
        Assert.Equal(8, SceneObject.Find("AudioMgr")!.Transform.ChildCount);
        Assert.Equal("5,2", UsedList());
        Assert.False(AudioMgr.Instance.Sources[3].Source.IsPlaying);

        // Stopping a source that is not in the list leaves the list as it is; stopping the head unlinks it.
        _host.Run("AudioMgr.Instance:Stop(7) AudioMgr.Instance:Stop(5)");
        Assert.Equal("2", UsedList());
        Assert.False(AudioMgr.Instance.Sources[5].Source.IsPlaying);
        Assert.Equal(-1, AudioMgr.Instance.Sources[5].ObjectId);
        // Source 5 is already out of the list, so stopping it again must not disturb source 2,
        // whose own stop then empties the list.
        _host.Run("AudioMgr.Instance:Stop(5) AudioMgr.Instance:Stop(2)");
        Assert.Equal("", UsedList());

        // Init on an existing pool makes no new sources, but it does clear the in-use list, here
        // of source 1.
        _host.Run("AudioMgr.Instance:Play(1, 'tone', 0, 0, 0, 0, 1, -1) AudioMgr.Instance:Init(8)");
        Assert.Equal("", UsedList());
    }

    [Fact]
    public void Roll_off_follows_the_defaults_and_the_scripts_settings()
    {
        // The listener stays at the origin, so the x given to Play is the distance: 49 for source
        // 0 and 30 for source 1.
        new SceneObject("Ears").AddComponent<AudioListener>();
        _host.Run("""
            AudioMgr.Instance:Init(2)
            AudioMgr.Instance:Play(0, "tone", 49, 0, 0, 1, 0.8, -1)
            AudioMgr.Instance:Play(1, "tone", 30, 0, 0, 1, 1, -1)
            """);
        var far = AudioMgr.Instance.Sources[0].Source;
        var near = AudioMgr.Instance.Sources[1].Source;
        // Defaults: linear from 48 to 50, fully positional, no Doppler or reverb.
        Assert.Equal((48f, 50f, AudioRolloffMode.Linear, 0f, 0f, 1f), (far.MinDistance, far.MaxDistance, far.RolloffMode, far.DopplerLevel, far.ReverbZoneMix, far.SpatialBlend));
        _host.Session.Frames(1);
        // At 49, half of the 48 to 50 range is left: (50 - 49) / (50 - 48) = 0.5, times the played
        // volume 0.8 gives 0.4. Source 1 at 30 is nearer than 48 and keeps its full volume.
        Assert.Equal(0.8f * 0.5f, far.Voice!.Volume, 4);
        Assert.Equal(1f, near.Voice!.Volume, 4);

        // In the JSON form the outer key is the source and the inner key the setting; the other
        // form takes source, setting and value. As the assertions show, 0 is the minimum distance,
        // 1 the maximum, 2 the roll-off mode, 3 Doppler, 4 reverb mix and 5 the spatial blend.
        // Text that can't be parsed must end as a log entry.
        _host.Run("""
            AudioMgr.Instance:SetAudioParam('{"0": {"1": 60}, "1": {"0": 10, "2": 0, "5": 0.5}}')
            AudioMgr.Instance:SetAudioParam(0, 3, 0.7)
            AudioMgr.Instance:SetAudioParam(0, 4, 0.2)
            AudioMgr.Instance:SetAudioParam(0, 9, 123)
            AudioMgr.Instance:SetAudioParam('not json')
            """);
        _host.Session.Frames(1);
        // 11 of the 12 units between 48 and 60 are left; the near one is logarithmic from 10, half positional.
        Assert.Equal(0.8f * 11f / 12f, far.Voice.Volume, 4);
        Assert.Equal((0.7f, 0.2f), (far.DopplerLevel, far.ReverbZoneMix));
        Assert.Equal(AudioRolloffMode.Logarithmic, near.RolloffMode);
        // Logarithmic roll-off gives 10 / 30 = 1/3, and a blend of 0.5 takes half of that loss: 1
        // + (1/3 - 1) * 0.5 = 2/3.
        Assert.Equal(1f + (10f / 30f - 1f) * 0.5f, near.Voice.Volume, 4);
        Assert.Contains("SetAudioParam: bad settings", _host.Log);
    }

    [Fact]
    public void Sources_that_follow_battle_objects_move_with_them_on_update()
    {
        var hero = new SceneObject("Hero");
        var id = ZObjectMgr.Instance.Alloc(hero)!.Id;
        // The hero moves away from the origin, where source 0 is played, so the source can reach
        // this position only by following the hero.
        hero.Transform.Position = new Vector3(4, 1, -2);
        _host.Run($"""
            AudioMgr.Instance:Init(3)
            AudioMgr.Instance:Play(0, "tone", 0, 0, 0, 1, 1, {id})
            AudioMgr.Instance:Play(1, "tone", 7, 7, 7, 1, 1, 999)
            AudioMgr.Instance:Update()
            """);
        Assert.Equal(new Vector3(4, 1, -2), AudioMgr.Instance.Sources[0].Source.Transform.Position);
        // No object was allocated here under id 999, so source 1 keeps the position it was played
        // at.
        Assert.Equal(new Vector3(7, 7, 7), AudioMgr.Instance.Sources[1].Source.Transform.Position);
    }

    [Fact]
    public void Indexes_outside_the_pool_are_logged_no_ops_also_before_init()
    {
        // Before Init there are no sources, so even index 0 is outside. After Init(2) the valid
        // indexes are 0 and 1, which makes 2 the first one past the end; negative indexes are
        // refused the same way.
        _host.Run("""
            before = AudioMgr.Instance:Play(0, "tone", 0, 0, 0, 0, 1, -1)
            AudioMgr.Instance:Stop(0)
            AudioMgr.Instance:SetVolume(0, 0.5)
            AudioMgr.Instance:SetAudioParam(0, 1, 10)
            AudioMgr.Instance:Init(2)
            after = AudioMgr.Instance:Play(2, "tone", 0, 0, 0, 0, 1, -1)
            AudioMgr.Instance:Play(-1, "tone", 0, 0, 0, 0, 1, -1)
            AudioMgr.Instance:SetVolume(5, 0.5)
            AudioMgr.Instance:Stop(-3)
            """);
        Assert.Equal(0.0, _host.Value("before"));
        Assert.Equal(0.0, _host.Value("after"));
        Assert.Equal("", UsedList());
        Assert.Contains("AudioMgr.Play: no source 0", _host.Log);
        Assert.Contains("AudioMgr.SetAudioParam: no source 0", _host.Log);
        Assert.Contains("AudioMgr.Stop: no source -3", _host.Log);
        Assert.Contains("AudioMgr.SetVolume: no source 5", _host.Log);
    }

    [Fact]
    public void Drop_replacements_map_old_ids_and_a_zero_removes_one()
    {
        // The arguments are kind, old id and new id, and an id without a replacement comes back
        // unchanged. The call with the value "x" raises an error that is logged; the chunk still
        // runs on, since "cleared" is set after it.
        _host.Run("""
            local replace = ReplaceMgr.Instance
            replace:SetReplaceData(0, 5, 50)
            replace:SetReplaceData(0, '{"6": 60, "7": 70}')
            replace:SetReplaceData(1, 8, 80)
            mapped = replace:GetReplaceData(0, 6)
            replace:SetReplaceData(0, 5, 0)
            removed = replace:GetReplaceData(0, 5)
            otherKind = replace:GetReplaceData(1, 8)
            local tab = replace:GetReplaceTab(0)
            seven = tab[7]
            noTab = replace:GetReplaceTab(1) == nil
            replace:SetReplaceData(0, '{"6": "x"}')
            replace:ClearReplaceData(0)
            cleared = replace:GetReplaceData(0, 7)
            """);
        Assert.Equal(60.0, _host.Value("mapped"));
        Assert.Equal(5.0, _host.Value("removed"));
        // Kind 1 was given 8 to 80, yet 8 comes back and its table is nil: nothing is kept for
        // that kind.
        Assert.Equal(8.0, _host.Value("otherKind"));
        Assert.Equal(70.0, _host.Value("seven"));
        Assert.Equal(true, _host.Value("noTab"));
        Assert.Equal(7.0, _host.Value("cleared"));
        Assert.Contains("InvalidOperationException", _host.Log);
    }

    [Fact]
    public void A_clip_played_again_is_not_asked_of_the_loader_until_the_loader_has_unloaded_it()
    {
        // Counts the log lines that ask for the effects bundle, so a clip served without the
        // loader adds nothing.
        static int Requests(string log) => log.Split('\n').Count(line => line.Contains("Load Bundle:effects sync:True", StringComparison.Ordinal));
        _host.Run("AudioMgr.Instance:Init(2) AudioMgr.Instance:Play(0, 'tone', 0, 0, 0, 0, 1, -1)");
        var first = AudioMgr.Instance.Sources[0].Source.Clip;
        // Taken after the first play as a baseline, so the later checks compare differences and
        // don't depend on how many requests that first load logs.
        var asked = Requests(_host.Log);

        // i % 2 alternates between sources 1 and 0, so both the source that has the clip and one
        // that never played it are covered.
        _host.Run("for i = 1, 20 do AudioMgr.Instance:Play(i % 2, 'tone', 0, 0, 0, 0, 1, -1) end");
        Assert.Equal(asked, Requests(_host.Log));
        Assert.Same(first, AudioMgr.Instance.Sources[1].Source.Clip);

        // Unloaded with its bundle: the next play loads it again, and plays the new copy.
        _host.Loader.Loader.UnloadBundle("effects", true);
        _host.Run("length = AudioMgr.Instance:Play(0, 'tone', 0, 0, 0, 0, 1, -1)");
        Assert.Equal(asked + 1, Requests(_host.Log));
        Assert.Equal(1.0, (double)_host.Value("length")!, 3);
        var again = AudioMgr.Instance.Sources[0].Source.Clip;
        Assert.NotSame(first, again);
        Assert.True(AudioMgr.Instance.Sources[0].Source.IsPlaying);
    }
}
