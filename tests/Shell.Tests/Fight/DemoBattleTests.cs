/*
 * Plays the Lua battle frame by frame and checks it from both sides: what the scripts hold and
 * what the engine shows. Each test builds its own DemoBattleHost, runs a Lua chunk that opens the
 * battle and sets up probes, advances frames, then reads Lua expressions through Number and Text
 * and compares them with engine singletons such as ZObjectMgr, GraphicMgr and DrawMeshMgr. Those
 * singletons are shared by the whole process, so the tests sit in one xUnit collection, whose
 * tests do not run in parallel. Probes and helpers are Lua globals, because a later chunk cannot
 * see the locals of an earlier one.
 */
using System.Numerics;
using Assets.Script.Fight.Manager;
using Assets.Script.Fight.Object;
using Assets.Script.Start;
using Assets.Script.Utils;
using Business.HUD;
using LocalServers.Game;
using Platform.Engine;
using Platform.Input;
using Platform.Ui;
using Shell.Tests.Start;

namespace Shell.Tests.Fight;

/// <summary>
/// The demo battle, run headless through the real Lua host on the built demo content: the scripts'
/// world, monsters, bullets and tables as a player's battle runs them. The scripts under test are
/// observed by wrapping the object kit's functions they call (the wrappers count, then call through).
/// </summary>
[Collection("Engine")]
public sealed class DemoBattleTests(BootContentFixture content) : IClassFixture<BootContentFixture>
{
    /// <summary>
    /// Battle stays a global so that the expressions the tests evaluate later can reach it. The nil
    /// is the missing session: without one the battle brings its own monsters, while the tests with
    /// a session see none until onWave is called.
    /// </summary>
    private const string OpenOffline = "Battle = require('battle.battle'); assert(Battle:Open(nil), 'the battle did not open')";

    // The battle opened online with a session that takes every report and says nothing by itself: the
    // test calls its callbacks (onWave, onPeer, onEnd) as the server's messages would.
    private const string OpenWithSession = """
        Session = {}
        function Session:Update(dt) end
        function Session:SendMove() end
        function Session:ReportHit() end
        function Session:ReportKill() end
        function Session:Leave() end
        Battle = require("battle.battle")
        assert(Battle:Open(Session))

        """;

    /// <summary>
    /// Shows pooling by pairing each freed object with the next allocation in the same slot: the
    /// object behind it must be the same one, the id must be different, and the old id must no
    /// longer resolve.
    /// </summary>
    [Fact]
    public void Monsters_chase_the_hero_then_die_and_return_on_their_pooled_objects_under_new_ids()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        // The low 16 bits of an id are the slot the pairing goes by: 0x10005 and 0x20005 both give
        // slot 5. The free wrapper looks the object up before calling through, since a freed id
        // finds nothing afterwards. A slot's entry is cleared once it is matched, so one free
        // counts for at most one reuse. The wrappers go in before the battle opens, so that a
        // script which copies these functions into locals while loading still gets the counting
        // ones.
        host.Run("""
            local band = require("bit").band
            local free, alloc = ZObjectKit.FreeObject, ZObjectKit.AllocObject2
            freedIds, freedObjects, reused, sameObject, sameId, staleAlive = {}, {}, 0, 0, 0, 0
            ZObjectKit.FreeObject = function(id)
                freedIds[band(id, 0xFFFF)], freedObjects[band(id, 0xFFFF)] = id, ZObjectKit.GetObject(id)
                return free(id)
            end
            ZObjectKit.AllocObject2 = function(...)
                local id = alloc(...)
                local slot = band(id, 0xFFFF)
                local old = freedIds[slot]
                if old then
                    reused = reused + 1
                    if old == id then sameId = sameId + 1 end
                    if ZObjectKit.GetObject(id) == freedObjects[slot] then sameObject = sameObject + 1 end
                    if ZObjectKit.GetObject(old) ~= nil then staleAlive = staleAlive + 1 end
                    freedIds[slot], freedObjects[slot] = nil, nil
                end
                return id
            end
            """ + "\n" + OpenOffline);

        host.FramesUntil("Battle.monsters.count >= 20", 600, "twenty monsters in the arena");
        // The chase is measured from a snapshot: the distances of the far chasing monsters now,
        // against the same ids' distances after 45 frames.
        var hero = HeroPosition(host);
        var tracked = new Dictionary<int, float>();
        // Lua arrays start at 1. The count is read again on each pass, but no frame runs inside
        // the loop, so the list cannot change under it.
        for (var i = 1; i <= host.Number("Battle.monsters.count"); i++)
        {
            var id = (int)host.Number("Battle.monsters.live[" + i + "].id");
            var distance = Vector3.Distance(Flat(ObjectPosition(id)), Flat(hero));
            // Near ones may already stand in the ring round the hero.
            if (host.Number("Battle.monsters.live[" + i + "].state == 'chase' and 1 or 0") == 1 && distance > 5)
                tracked[id] = distance;
        }
        // 45 frames are the 1.5 s the message below speaks of, which is 30 frames a second.
        host.Frames(45);
        var closer = 0;
        foreach (var (id, before) in tracked)
        {
            // A monster shot and freed in the meantime no longer resolves, so it is not counted as
            // closer although it stays in tracked.Count.
            if (ZObjectMgr.Instance.GetObject(id) is { } monster && Vector3.Distance(Flat(monster.Tr.Position), Flat(HeroPosition(host))) < before - 1f)
                closer++;
        }
        // Asking for two thirds leaves room for the monsters that died on the way. The division is
        // an integer one: of 10 tracked, 10 * 2 / 3 = 6 must have come nearer. The floor of ten
        // keeps a nearly empty sample from passing.
        Assert.True(tracked.Count >= 10 && closer >= tracked.Count * 2 / 3, closer + " of " + tracked.Count + " chasing monsters came a unit nearer in 1.5 s");

        // Reuse is counted for whatever goes through the two wrapped functions, so both numbers
        // are waited for: kills alone would not show that a freed slot was filled again.
        host.FramesUntil("Battle.monsters.killed >= 30 and reused >= 10", 6000, "thirty kills and ten respawns on freed objects");
        Assert.Equal(0, host.Number("sameId"));
        Assert.Equal(0, host.Number("staleAlive"));
        // Equal counts mean that each reuse found the very object freed from its slot. A single
        // fresh object in an old slot would leave sameObject one short.
        Assert.Equal(host.Number("reused"), host.Number("sameObject"));
        // Every monster that died is out of the units the HUD sees; the living ones are all in it.
        Assert.Equal(host.Number("Battle.monsters:Alive() + 1"), host.Number("(function() local n = 0 for _, u in ipairs(Battle.units) do if u.hp > 0 then n = n + 1 end end return n end)()"));
    }

    /// <summary>
    /// Counts the SetFrameData calls under the battle's own frame number and the per-object
    /// placements in one running total, then follows one bullet to see that the batch really moved
    /// its scene object.
    /// </summary>
    [Fact]
    public void Bullets_move_through_one_frame_data_batch_a_frame_and_no_call_per_bullet()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        // FlyingBullet wants more than 0.3 in a bullet's life because the watch below lasts six
        // frames, 0.2 s at 30 frames a second. A bullet near its end could land during the watch
        // and spoil the distance check.
        host.Run("""
            local set, place, placeNow = ZObjectKit.SetFrameData, ZObjectKit.SetPosition, ZObjectKit.SetPositionAndClearTrail
            batches, perObjectMoves = {}, 0
            ZObjectKit.SetFrameData = function(size) batches[Battle.frames] = (batches[Battle.frames] or 0) + 1 return set(size) end
            ZObjectKit.SetPosition = function(...) perObjectMoves = perObjectMoves + 1 return place(...) end
            ZObjectKit.SetPositionAndClearTrail = function(...) perObjectMoves = perObjectMoves + 1 return placeNow(...) end
            function FlyingBullet()
                for _, b in ipairs(Battle.bullets.items) do if b.state == 2 and b.life > 0.3 then return b end end
            end
            """ + "\n" + OpenOffline);

        host.FramesUntil("Battle.bullets.flying >= 12", 900, "a dozen bullets in flight");
        // The frame number is taken before the six frames run, so the batches to check are those
        // of first + 1 to first + 6.
        var first = (int)host.Number("Battle.frames");
        // Keeping the bullet's table in a global pins one bullet: calling FlyingBullet again later
        // could return a different one.
        host.Run("watched = FlyingBullet()");
        var id = (int)host.Number("watched.id");
        var start = ObjectPosition(id);
        host.Frames(6);
        var end = ObjectPosition(id);

        for (var frame = first + 1; frame <= first + 6; frame++)
            Assert.Equal(1, host.Number("batches[" + frame + "] or 0"));
        // The counter has run since before the battle opened, so this also covers the setup and
        // everything else the scripts place, not just the watched frames.
        Assert.Equal(0, host.Number("perObjectMoves"));
        // The scene object went where the script moved it: six frames at the bullets' speed.
        Assert.Equal(host.Number("watched.x"), end.X, 3);
        // The script's own coordinates and the scene object's position must agree to three
        // decimals. A batch that was filled but not applied would show here.
        Assert.Equal(host.Number("watched.z"), end.Z, 3);
        // At speed 24, six frames of 1/30 s cover 4.8 units, so the accepted range is about 4.32
        // to 5.28.
        Assert.InRange(Vector3.Distance(start, end), 0.9f * 6 * 24 * DemoBattleHost.FrameSeconds, 1.1f * 6 * 24 * DemoBattleHost.FrameSeconds);
        // The list holds the bullets at rest as well as those in flight, which is why FlyingBullet
        // has to filter by state.
        Assert.Equal(300, host.Number("#Battle.bullets.items"));
    }

    /// <summary>
    /// The test plays the server: it calls the session's callbacks by hand and reads back what the
    /// battle reported through the session's methods.
    /// </summary>
    [Fact]
    public void With_a_session_the_server_starts_the_waves_the_peer_walks_as_reported_and_hits_and_kills_are_reported()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        // hitIds remembers which monsters were reported hit, so that the last kill can be matched
        // to an earlier hit on the same id.
        host.Run("""
            Session = { hits = 0, kills = 0, moves = 0, hitIds = {} }
            function Session:Update(dt) end
            function Session:SendMove(x, z, dirX, dirZ, hp, maxHp, attacking) self.moves = self.moves + 1 end
            function Session:ReportHit(id, damage) self.hits = self.hits + 1 self.hitIds[id] = true end
            function Session:ReportKill(id, kind) self.kills = self.kills + 1 self.lastKill = id self.lastKind = kind end
            function Session:Leave() end
            Battle = require("battle.battle")
            assert(Battle:Open(Session))
            """);
        // Two seconds without a wave message: with a session, the battle must not start monsters
        // of its own accord.
        host.Frames(60);
        Assert.Equal(0, host.Number("Battle.monsters.spawned"));

        host.Run("""
            Session.onPeer({ id = 2, name = "Sparring Bot", x = 3, z = 2, hp = 900, maxHp = 1000, attacking = true })
            Session.onWave({ wave = 1, kind = "grunt", count = 12, waves = 1, last = true })
            """);
        // Both conditions are needed. Five kills can come before the twelfth grunt has entered,
        // and the count checked next would then be short.
        host.FramesUntil("Session.kills >= 5 and Battle.monsters.spawned == 12", 1200, "the wave's twelve grunts and five kills reported");

        Assert.Equal(12, host.Number("Battle.monsters.spawned"));
        Assert.Equal("grunt", host.Text("Session.lastKind"));
        // A kill must have been preceded by a hit report for the same monster. An id that was
        // never hit gives nil, which the expression turns into 0.
        Assert.Equal(1, host.Number("Session.hitIds[Session.lastKill] and 1 or 0"));
        Assert.True(host.Number("Session.moves") > 0);
        var peer = (int)host.Number("Battle.peers[2].unit.id");
        // The height is dropped, so only the place on the ground counts: within half a unit of the
        // reported x = 3, z = 2.
        Assert.True(Vector3.Distance(Flat(ObjectPosition(peer)), new Vector3(3, 0, 2)) < 0.5f, "the peer stands at " + ObjectPosition(peer));
        Assert.Equal("Sparring Bot", host.Text("Battle.peers[2].unit.name"));
        Assert.Equal(1, host.Number("(function() for _, u in ipairs(Battle.units) do if u.kind == 'peer' then return 1 end end return 0 end)()"));

        // The server's end: the banner, and the screen stays for the lobby to close it.
        host.Run("Session.onEnd({ result = 'victory', kills = 12, waves = 1 })");
        // Ten seconds of frames after the end message, long enough for a screen that closed by
        // itself to be caught with Battle.open false.
        host.Frames(300);
        Assert.Equal(1, host.Number("(Battle.open and Battle.won) and 1 or 0"));
    }

    /// <summary>
    /// The peer's hit points belong to its own session: blows dealt here may be counted and shown,
    /// but must not lower the number last reported.
    /// </summary>
    [Fact]
    public void Monsters_blows_on_the_second_player_leave_it_the_hit_points_its_session_reports()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        // HurtPlayer is replaced on the Battle table after opening, and the wrapper counts blows
        // on the peer before calling through. An infinite fireTimer stays infinite whatever is
        // subtracted from it, so the hero does not shoot the grunts before they reach the peer.
        host.Run(OpenWithSession + """
            local hurt = Battle.HurtPlayer
            peerBlows = 0
            Battle.HurtPlayer = function(self, unit, damage)
                if unit.kind == "peer" then peerBlows = peerBlows + 1 end
                return hurt(self, unit, damage)
            end
            -- The peer far from the hero, by the arena's far end where monsters come in; a hero that holds its fire.
            Session.onPeer({ id = 2, name = "Tester", x = 5, z = 13, hp = 70, maxHp = 100, attacking = false })
            Battle.fireTimer = math.huge
            Session.onWave({ wave = 1, kind = "grunt", count = 20, waves = 1, last = true })
            """);
        host.FramesUntil("peerBlows >= 3", 3000, "three blows on the second player");

        // Three blows later the peer still has the reported 70, and its bar stands at 70 / 100 =
        // 0.7.
        Assert.Equal(70, host.Number("Battle.peers[2].unit.hp"));
        Assert.Equal(0.7, host.Number("Battle.hud.byUnit[Battle.peers[2].unit].ratio"), 3);
    }

    [Fact]
    public void A_wave_the_server_starts_before_the_last_one_has_all_come_keeps_the_rest_of_it_coming()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        // The kills are tallied by kind, since a total alone would not tell which of the two waves
        // lost monsters. The new ReportKill replaces the empty one on the same Session table the
        // battle was given.
        host.Run(OpenWithSession + """
            Session.kinds = {}
            function Session:ReportKill(id, kind) self.kinds[kind] = (self.kinds[kind] or 0) + 1 end
            Session.onWave({ wave = 1, kind = "grunt", count = 30, waves = 2, last = false })
            """);
        // Only a few of the 30 grunts are in when the second wave is announced, so a battle that
        // let the new wave replace the old one would never reach 30 grunt kills.
        host.FramesUntil("Battle.monsters.spawned >= 3", 120, "the first grunts");
        host.Run("Session.onWave({ wave = 2, kind = 'runner', count = 5, waves = 2, last = true })");
        // The server ends the battle once every monster it announced is reported killed.
        host.FramesUntil("(Session.kinds.grunt or 0) == 30 and (Session.kinds.runner or 0) == 5", 9000, "the kills of both waves' 35 monsters");

        // 30 grunts and 5 runners: none lost when the waves overlap, and none brought in twice.
        Assert.Equal(35, host.Number("Battle.monsters.spawned"));
    }

    [Fact]
    public void A_new_second_player_takes_the_place_of_the_old_one_whose_unit_goes_back_to_its_pools()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        // Because Report overwrites one table, a battle that kept that table as its record of the
        // peer would find the old id already changed when the new player arrives. Describe sums up
        // names, players, peers and HUD plates in one string, so a unit or plate left behind by
        // the old peer shows as a wrong count.
        host.Run(OpenWithSession + """
            -- The session reports the peer in one table it updates in place, as battle.net does.
            peer = {}
            function Report(id, name, x)
                peer.id, peer.name, peer.x, peer.z, peer.hp, peer.maxHp, peer.attacking = id, name, x, 2, 100, 100, false
                Session.onPeer(peer)
            end
            function Describe()
                local names, plates = {}, 0
                for _, unit in ipairs(Battle.units) do
                    if unit.kind == "peer" then names[#names + 1] = Battle.hud.byUnit[unit].name.text end
                end
                for _ in pairs(Battle.hud.byUnit) do plates = plates + 1 end
                local peers = 0
                for _ in pairs(Battle.peers) do peers = peers + 1 end
                return table.concat(names, ",") .. " | players " .. #Battle.players .. " peers " .. peers .. " plates " .. plates .. " of " .. #Battle.units
            end
            """);
        // The bot beside a player alone, a second player joining (the bot goes), that player leaving (the bot comes back).
        (int Id, string Name)[] steps = [(9000, "Sparring Bot"), (2, "Tester"), (9000, "Sparring Bot")];
        // Object ids, scene objects and graphic counts are gathered at each step and compared
        // after the last one.
        var objects = new List<(int Id, SceneObject Object)>();
        var graphics = new List<int>();
        foreach (var (id, name) in steps)
        {
            host.Run("Report(" + id + ", '" + name + "', 3)");
            host.Frames(3);
            // The two players are the hero and the current peer, and each unit has exactly one
            // plate. With only those two in the arena the text for the second step reads "Tester |
            // players 2 peers 1 plates 2 of 2".
            Assert.Equal(name + " | players 2 peers 1 plates " + host.Number("#Battle.units") + " of " + host.Number("#Battle.units"), host.Text("Describe()"));
            var objectId = (int)host.Number("Battle.peers[" + id + "].unit.id");
            // The scene object must be fetched while its id is still valid, because the next step
            // frees that id.
            objects.Add((objectId, ZObjectMgr.Instance.GetObject(objectId)!.Object));
            graphics.Add(GraphicMgr.Instance.Count);
        }

        // Each newcomer took the object its predecessor gave back, under a new id; the old ids name nothing.
        Assert.Equal(3, objects.Select(o => o.Id).Distinct().Count());
        // The ids differ but the scene object is one and the same, which is what separates reuse
        // from a fresh allocation.
        Assert.Single(objects.Select(o => o.Object).Distinct());
        // The last id is left out because its peer is still in the arena.
        Assert.All(objects.SkipLast(1), old => Assert.Null(ZObjectMgr.Instance.GetObject(old.Id)));
        // ... and its plate: the HUD made no graphics for the newcomers.
        Assert.Single(graphics.Distinct());
    }

    [Fact]
    public void The_stress_mode_keeps_two_hundred_monsters_and_every_bullet_in_play_among_the_tufts_and_markers()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        // The second argument turns on the stress mode. The nil session keeps the battle offline.
        host.Run("Battle = require('battle.battle'); assert(Battle:Open(nil, { stress = true }))");
        host.Frames(90);
        // The hit points are sampled after three seconds under full load and compared two seconds
        // later: in this mode the monsters must not wear the hero down.
        var hp = host.Number("Battle.hero.unit.hp");
        host.Frames(60);

        Assert.Equal(200, host.Number("Battle.monsters.count"));
        Assert.True(host.Number("Battle.bullets.flying") >= 250, host.Number("Battle.bullets.flying") + " bullets in flight");
        // Together with the count of exactly 200, this shows that the dead are replaced: monsters
        // have been killed and the arena is still full.
        Assert.True(host.Number("Battle.monsters.killed") > 0);
        Assert.Equal(hp, host.Number("Battle.hero.unit.hp"));
        // The decorations of every battle: 1,500 instanced tufts, 2,000 markers in batches of at most 1,023.
        Assert.Equal(1500, YObjectMgr.Instance.UsedObjectCount);
        // 2,000 markers split at 1,023 a batch: one full batch and the remaining 977.
        Assert.Equal([1023, 977], DrawMeshMgr.Instance.Batches(1).Select(batch => batch.Count));
        // The HUD at full strength: four graphics a plate, damage numbers, labels on the markers.
        Assert.InRange(GraphicMgr.Instance.Count, 2000, 2200);
        // Skips monsters that are dying and returns the first one still up, whose plate the next
        // check reads.
        host.Run("function Standing() for i = 1, Battle.monsters.count do local u = Battle.monsters.live[i] if u.state ~= 'dying' then return u end end end");
        // The plate shows hit points rounded up, so 12.3 is displayed as 13 and a living unit is
        // not shown with 0.
        Assert.Equal(host.Number("math.ceil(Standing().hp)"), host.Number("tonumber(Battle.hud.byUnit[Standing()].hp.text)"));
        // Figures draw with the battle's model shader (day, night and fog).
        var monster = ZObjectMgr.Instance.GetObject((int)host.Number("Battle.monsters.live[1].id"))!;
        Assert.Equal("Battle/Skinned", monster.Object.GetComponentInChildren<Platform.Models.SkinnedMeshRenderer>()!.SharedMaterial!.Shader.Name);
    }

    /// <summary>
    /// The only test here that goes through real messages: a game server in the same process, the
    /// start buttons, and a session the battle gets for itself.
    /// </summary>
    [Fact]
    public void A_hero_alone_online_reports_its_hit_points_as_they_fall_and_its_death_brings_the_server_s_defeat()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        // One wave of 40 grunts with no delay gives the hero something to aim at as soon as the
        // battle opens.
        using var server = new InProcessGameServer(new GameServerModule { Waves = [new GameWave("grunt", 40)], FirstWaveDelay = TimeSpan.Zero });
        var game = server.Game;
        // The gateway has to be set before START is pressed below, since pressing it leads to the
        // connection.
        StartupConfig.Instance.SetItemsForTests("gateway=" + game.TcpAddress + "\n");
        // Every move report the session sends (the session's clock, the hit points and the strike in it),
        // and what it sends once the server's end arrived.
        host.Run("""
            Battle = require("battle.battle")
            local frames = require("net_frames")
            local send, fetch = frames.send, frames.fetch
            moves, ended, sentAfterEnd = {}, false, 0
            frames.fetch = function(into)
                local message = fetch(into)
                if message and message.id == frames.BATTLE_END then ended = true end
                return message
            end
            frames.send = function(connection, id, body)
                if ended then sentAfterEnd = sentAfterEnd + 1 end
                if id == frames.MOVE_REPORT then
                    local session = Battle.session
                    moves[#moves + 1] = { clock = session and session._clock or -1, hp = body.hp, attacking = body.attacking }
                end
                return send(connection, id, body)
            end
            """);
        // The server answers in real time, so these waits are limited by a time span and not by a
        // number of frames.
        var patience = TimeSpan.FromSeconds(30);
        PressWhenShown(host, "START", patience);
        PressWhenShown(host, "battle", patience);
        // The wrappers on net_frames were placed before the first button press. Lua's require
        // hands out one cached table, so scripts calling send or fetch through that table reach
        // the wrappers.
        host.FramesWithin("Battle.open and Battle.session ~= nil", patience, "the battle over the server's session");
        // Two blows as a monster deals them, while the hero shoots at the wave: the first leaves 10 hp, the
        // second a moment later (the throttle still closed after the first one's report) kills it.
        host.FramesWithin("Battle.hero.aimX ~= nil", patience, "the hero shooting at the wave");
        // The damage is worked out from the hit points at that moment, so exactly 10 are left
        // unless a monster strikes as well.
        host.Run("Battle:HurtPlayer(Battle.hero.unit, Battle.hero.unit.hp - 10)");
        host.FramesWithin("moves[#moves].hp == 10", patience, "the report of the first blow");
        host.Run("Battle:HurtPlayer(Battle.hero.unit, 10)");
        host.FramesWithin("Battle.session.result ~= nil", patience, "the server's end of the battle");

        Assert.Equal("defeat", host.Text("Battle.session.result"));
        Assert.Equal(0, host.Number("Battle.won and 1 or 0"));
        // The server must have recorded the battle once, with the same result the client was told.
        Assert.Equal("defeat", Assert.Single(game.Records).Result);
        // The reports: at most one every tenth of a second, hit points that only fall, the last one 0, and
        // no strikes from a dead hero.
        host.Run("""
            function MoveFaults()
                local faults = {}
                for i = 2, #moves do
                    local gap = moves[i].clock - moves[i - 1].clock
                    if gap < 0.099 then faults[#faults + 1] = "move " .. i .. " only " .. gap .. " s after the one before" end
                    if moves[i].hp > moves[i - 1].hp then faults[#faults + 1] = "move " .. i .. " hp rose to " .. moves[i].hp end
                    if moves[i - 1].hp == 0 and moves[i].attacking then faults[#faults + 1] = "move " .. i .. " strikes after the death" end
                end
                local reported = {}
                for i = 1, #moves do if moves[i].hp < Battle.hero.unit.maxHp then reported[#reported + 1] = moves[i].hp end end
                if #reported < 2 then faults[#faults + 1] = "the fall of the hit points was not reported: " .. table.concat(reported, ", ") end
                if #moves == 0 or moves[#moves].hp ~= 0 then faults[#faults + 1] = "the death was not the last report" end
                return table.concat(faults, "; ")
            end
            """);
        // MoveFaults joins its findings into one text, so a failure prints each broken rule with
        // the number of the move. Its limit of 0.099 s leaves a millisecond for rounding in the
        // tenth of a second, and it wants two reports below full health: the 10 and the 0.
        Assert.Equal("", host.Text("MoveFaults()"));
        Assert.Contains("BattleNet: battle 1 ended: defeat", host.Capture.Text);
        // Nothing goes out once the server has ended the battle: it would only be refused.
        host.Frames(30);
        // One second of further frames, enough for several throttled reports to slip out if the
        // session were still sending.
        Assert.Equal(0, host.Number("sentAfterEnd"));
    }

    [Theory]
    [InlineData(false, StartLoadingCtrl.LanguageEnglish)]
    [InlineData(true, StartLoadingCtrl.LanguageEnglish)]
    [InlineData(true, StartLoadingCtrl.LanguageChinese)]
    public void Every_unit_shows_its_whole_name_over_its_bar_in_the_normal_and_the_stress_mode(bool stress, int language)
    {
        using var host = new DemoBattleHost(content.Folder, patched: false, language);
        // C# would print a bool as "True", which Lua reads as an undefined name and so as nil. The
        // lower-case words are therefore written out.
        host.Run("Battle = require('battle.battle'); assert(Battle:Open(nil, { stress = " + (stress ? "true" : "false") + " }))");
        host.FramesUntil("Battle.monsters.count >= 8", 900, "eight monsters in the arena");
        // Gives the plates of the newest units time to lay out their text before it is measured.
        host.Frames(2);
        // Each name's characters (UTF-8 lead bytes) against the glyphs its text laid out.
        host.Run("""
            function NamesWithoutGlyphs()
                local missing, checked = {}, 0
                for _, unit in ipairs(Battle.units) do
                    local name = Battle.hud.byUnit[unit].name
                    local characters = select(2, name.text:gsub("[^\128-\191]", ""))
                    checked = checked + 1
                    if characters == 0 or name.characterCount ~= characters or not name.isActive then
                        missing[#missing + 1] = unit.kind .. " '" .. name.text .. "' " .. name.characterCount .. "/" .. characters
                    end
                end
                return checked .. " checked; " .. table.concat(missing, ", ")
            end
            """);

        // The pattern counts the bytes that are not UTF-8 continuation bytes, so a Chinese
        // character of three bytes counts once and a six-byte name of two characters needs two
        // glyphs. An empty name is listed as missing too. The number checked must equal the number
        // of units, so no unit escapes the check.
        Assert.Equal(host.Number("#Battle.units") + " checked; ", host.Text("NamesWithoutGlyphs()"));
    }

    [Fact]
    public void At_night_the_ground_figures_props_and_decorations_darken_and_take_the_fog_while_shots_glow()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        host.Run(OpenOffline);
        host.FramesUntil("Battle.monsters.count >= 5 and Battle.bullets.flying > 0", 600, "monsters and shots in the arena");
        // Night is set once monsters and shots are in the arena, so that the draws gathered two
        // frames later include both.
        host.Run("Battle.atmosphere:SetNight(true, true)");
        host.Frames(2);

        // Draws with the default shader are left out. The rest are split by material name into
        // shots, which must glow, and everything else, which must darken.
        var world = host.Session.Backend.WorldDraws.Where(d => d.Shader != ShaderProperty.DEFAULT_SHADER_NAME).ToList();
        var glowing = world.Where(d => d.Material.StartsWith("battle_bullet", StringComparison.Ordinal) || d.Material.StartsWith("battle_beam", StringComparison.Ordinal)).ToList();
        var shaded = world.Except(glowing).ToList();
        // Each kind of thing the arena shows, by its mesh.
        foreach (var mesh in new[] { "Plane", "battle_crate/crate", "battle_rock/rock", "battle_hero/body", "battle_grunt/body", "battle_tuft", "battle_marker" })
            Assert.Contains(shaded, d => d.Mesh == mesh);
        Assert.All(shaded, d => Assert.True(d.Keywords.Contains("_HALVO_NIGHT", StringComparison.Ordinal) && d.Keywords.Contains("_EXPONENTIAL_HEIGHT_FOG", StringComparison.Ordinal),
            d.Material + " (" + d.Shader + ") draws with \"" + d.Keywords + "\" at night"));
        // Assert.All passes on an empty list, so without this check a frame with no shots drawn
        // would prove nothing.
        Assert.NotEmpty(glowing);
        // The shared prefix also covers the night keyword. Fog is not tested for the shots.
        Assert.All(glowing, d => Assert.DoesNotContain("_HALVO", d.Keywords, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 80)]
    public void The_grunts_hit_points_come_from_the_table_the_patch_changes(bool patched, int hp)
    {
        using var host = new DemoBattleHost(content.Folder, patched);
        // The chunk continues directly after OpenOffline's closing parenthesis, which Lua accepts.
        // A chunk placed before OpenOffline ends in a word and needs the "\n" between them.
        host.Run(OpenOffline + """
            function FirstGrunt()
                for i = 1, Battle.monsters.count do local u = Battle.monsters.live[i] if u.monsterKind == "grunt" then return u end end
            end
            """);

        // FirstGrunt returns nil until a grunt has come in, so the wait ends with a unit whose
        // values can be read.
        host.FramesUntil("FirstGrunt() ~= nil", 300, "a grunt in the arena");
        Assert.Equal(hp, host.Number("FirstGrunt().maxHp"));
        // Checks the table row as well as the unit: the first shows that the patch was loaded, the
        // second that spawning uses it.
        Assert.Equal(hp, host.Number("Battle.monsters.kinds.grunt.hp"));
        // The other kinds are the package's rows in both cases.
        Assert.Equal(35, host.Number("Battle.monsters.kinds.runner.hp"));
    }

    /// <summary>
    /// Each case is a set of keys held together, so "S A" walks diagonally.
    /// </summary>
    [Theory]
    [InlineData("S")]
    [InlineData("S A")]
    [InlineData("S D")]
    [InlineData("A")]
    [InlineData("D")]
    [InlineData("W A")]
    [InlineData("W D")]
    public void The_hero_walks_to_the_edge_of_the_picture_and_no_further(string keys)
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        host.Run(OpenOffline);
        host.Frames(2);
        var start = HeroPosition(host);
        // The keys are set once and stay down for all the frames that follow.
        foreach (var key in keys.Split(' '))
            host.Input.Keys[(int)Enum.Parse<Key>(key)] = true;
        // Eight seconds of walking: far more than the arena is long.
        host.Frames(240);

        var hero = HeroPosition(host);
        // A hero that never moved would also stay inside the picture, so the walk itself is
        // checked first.
        Assert.True(Vector3.Distance(Flat(hero), Flat(start)) > 3, keys + " moved the hero only to " + hero);
        var camera = Platform.Rendering.Camera.Main!;
        // Both the hero's position and a point 2.75 above it must be on the screen, so the figure
        // may not be cut off at the top either.
        foreach (var point in new[] { hero, hero + new Vector3(0, 2.75f, 0) })
        {
            var screen = camera.WorldToScreenPoint(point);
            Assert.True(screen.X >= 0 && screen.X <= ScreenFacts.Width && screen.Y >= 0 && screen.Y <= ScreenFacts.Height,
                keys + " took the hero out of the picture: " + point + " is at " + screen + " on the screen");
        }
    }

    [Fact]
    public void The_stick_leaves_the_screen_under_the_pause_menu_and_steers_again_after_resume()
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        host.Run(OpenOffline);
        host.Frames(2);
        // The stick is recognised by its "Knob" child. Single throws if no view on the root has
        // one, or more than one does.
        var stick = UiRoot.Instance.Children.OfType<Platform.Ui.UiComponent>().Single(view => view.GetChild("Knob") != null);
        Assert.True(stick.Visible);

        // Paused with a thumb on the stick: the stick goes and lets go of the hero.
        host.Input.PointerDown = true;
        host.Input.PointerPosition = StickCentre();
        // The press needs a frame of its own at the resting place. Only then does the move by 80
        // pixels count as a drag.
        host.Frames(1);
        host.Input.PointerPosition = StickCentre() + new Vector2(80, 0);
        host.Frames(1);
        Assert.True(ScriptButtons.Press("PAUSE"));
        host.FramesUntil("Battle.pause.shown", 120, "the pause menu");
        Assert.False(stick.Visible);
        // The pointer is still down here, so the hero is let go by the pause and not by lifting
        // the thumb.
        Assert.Equal(0, host.Number("Battle.hero.joyX"));
        // The thumb is lifted before the resume, so the press further down is a new touch.
        host.Input.PointerDown = false;
        host.Frames(1);

        Assert.True(ScriptButtons.Press("RESUME"));
        host.Frames(2);
        Assert.True(stick.Visible);
        // The position is taken after the resume, so nothing walked before the pause counts
        // towards the two units required.
        var start = HeroPosition(host);
        host.Input.PointerDown = true;
        for (var frame = 0; frame < 20; frame++)
        {
            host.Input.PointerPosition = frame == 0 ? StickCentre() : StickCentre() + new Vector2(80, 0);
            host.Frames(1);
        }
        Assert.True(HeroPosition(host).X - start.X > 2, "the stick did not steer after the resume: " + start + " to " + HeroPosition(host));
    }

    // The stick's resting place in pointer coordinates (y down).
    private static Vector2 StickCentre()
    {
        // OrigTouchPos counts y from the bottom and the pointer from the top: on a screen 1,000
        // high, a stick at y = 200 gives a pointer y of 800.
        var stick = JoyStick.Instance.OrigTouchPos;
        return new Vector2(stick.X, ScreenFacts.Height - stick.Y);
    }

    /// <summary>
    /// The two numbers are the expected direction on the ground, x and z. For the stick rows they
    /// also give the direction of the drag.
    /// </summary>
    public static TheoryData<string, float, float> Steering => new()
    {
        { "key W", 0, 1 },
        { "key D", 1, 0 },
        { "stick up", 0, 1 },
        { "stick left", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void The_hero_walks_where_the_keys_or_the_stick_point(string steering, float x, float z)
    {
        using var host = new DemoBattleHost(content.Folder, patched: false);
        host.Run(OpenOffline);
        host.Frames(2);
        var start = HeroPosition(host);
        // The resting place is read once, before any press, and the press and the drag are both
        // measured from it.
        var centre = StickCentre();
        for (var frame = 0; frame < 30; frame++)
        {
            if (steering.StartsWith("key", StringComparison.Ordinal))
            {
                // The last character of the case name is the key: "key W" gives W.
                host.Input.Keys[(int)Enum.Parse<Key>(steering[^1..])] = true;
            }
            else
            {
                // Press on the stick's resting place, then drag 80 pixels that way (screen y grows downwards).
                host.Input.PointerDown = true;
                // z is negated because up on the screen is a smaller pointer y: "stick up" (0, 1)
                // drags by (0, -80). Frame 0 only presses.
                host.Input.PointerPosition = frame == 0 ? centre : centre + new Vector2(x, -z) * 80;
            }
            host.Frames(1);
        }
        var moved = Flat(HeroPosition(host)) - Flat(start);

        // Comes before the direction check because normalizing a zero vector gives no usable
        // direction.
        Assert.True(moved.Length() > 3, steering + " moved the hero only " + moved);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.9
        // allows about 26 degrees off.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), new Vector3(x, 0, z)) > 0.9f, steering + " moved the hero along " + moved);
    }

    // Presses the script-drawn button as --press would, once a frame has shown it.
    private static void PressWhenShown(DemoBattleHost host, string button, TimeSpan patience)
    {
        // The label is placed between single quotes in a Lua expression, so it must not contain
        // one itself.
        host.FramesWithin("ScriptButtons.IsShown('" + button + "')", patience, "the button " + button);
        Assert.True(ScriptButtons.Press(button));
        host.Frames(2);
    }

    /// <summary>
    /// The id is looked up on each call, so the result is the hero's position at that moment.
    /// </summary>
    private static Vector3 HeroPosition(DemoBattleHost host) => ObjectPosition((int)host.Number("Battle.hero.unit.id"));

    /// <summary>
    /// Throws when the id names no object, so a freed unit ends the test with its id in the
    /// message.
    /// </summary>
    private static Vector3 ObjectPosition(int id) =>
        (ZObjectMgr.Instance.GetObject(id) ?? throw new InvalidOperationException("no object " + id)).Tr.Position;

    /// <summary>
    /// Removes the height, so distances and directions are measured on the ground only.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
