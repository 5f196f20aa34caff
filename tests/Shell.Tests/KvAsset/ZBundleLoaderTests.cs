/*
 * Checks how the bundle loader opens, shares and releases bundles and their assets. A test
 * declares its bundles on the LoaderDevice, publishes them with UseManifest, and only then makes
 * its first load. Synchronous loads answer inside the call, while asynchronous ones advance as
 * RunUntil pumps the device. Assertions compare the loader's own records (references, flags,
 * counts) with OpenBundles, the list of bundles actually open, so a record dropped without closing
 * its bundle would show. The device belongs to one test case and is disposed after it.
 */
using System.Runtime.CompilerServices;
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Platform.Assets;
using Platform.Lua;

namespace Shell.Tests.KvAsset;

[Collection("Engine")]
public sealed class ZBundleLoaderTests : IDisposable
{
    /// <summary>
    /// Created anew for each case, since xUnit builds a new instance of the class, and released in
    /// Dispose even when an assertion fails.
    /// </summary>
    private readonly LoaderDevice _device = new();

    public void Dispose() => _device.Dispose();

    private ZBundleLoader Loader => _device.Loader;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dependencies_open_before_the_bundle_and_a_loaded_one_answers_at_once(bool sync)
    {
        _device.TextBundle("b", ["b1"]);
        _device.TextBundle("c", ["c1"]);
        _device.TextBundle("a", ["a1"], depend: ["b", "c"]);
        _device.UseManifest();
        // Opens B beforehand and by direct request, which gives A one dependency that is ready and
        // one that is not.
        Loader.LoadBundle("b", true, null);

        var answers = new List<(string, bool)>();
        var a = Loader.LoadBundle("a", sync, (name, success) => answers.Add((name, success)));
        if (!sync)
        {
            // B answered inside the call; A waits for C, whose file is still being opened.
            Assert.Equal(1, a.UnloadedDependCount);
            Assert.Empty(answers);
            _device.RunUntil(() => answers.Count > 0);
        }

        // In the synchronous case nothing was pumped, so the answer must have come from inside
        // LoadBundle.
        Assert.Equal([("a", true)], answers);
        // The list is in opening order: B from the earlier call, then C, and A only after both.
        Assert.Equal(["b", "c", "a"], LoaderDevice.OpenBundles());
        // References name the dependents. B has A here although B was loaded first and on its own.
        Assert.Equal(["a"], Loader.GetBundle("b")!.ReferenceBundle);
        Assert.Equal(["a"], Loader.GetBundle("c")!.ReferenceBundle);
        // The flag marks a bundle that a caller asked for directly; C came in only through A.
        Assert.True(Loader.GetBundle("b")!.IsMainBundle);
        Assert.False(Loader.GetBundle("c")!.IsMainBundle);
        // Lets the loader come to rest before Dispose takes the device away.
        _device.RunUntil(() => !Loader.IsUpdating);
    }

    [Fact]
    public void A_shared_dependency_stays_while_another_bundle_or_a_direct_caller_holds_it()
    {
        _device.TextBundle("shared", ["s1"]);
        _device.TextBundle("a", ["a1"], depend: ["shared"]);
        _device.TextBundle("d", ["d1"], depend: ["shared"]);
        _device.TextBundle("e", ["e1"], depend: ["shared"]);
        _device.UseManifest();
        Loader.LoadBundle("a", true, null);
        Loader.LoadBundle("d", true, null);

        // Unloading A gives up its reference only; D's reference keeps the shared bundle open.
        Loader.UnloadBundle("a", false);
        Assert.Null(Loader.GetBundle("a"));
        Assert.Equal(["d"], Loader.GetBundle("shared")!.ReferenceBundle);

        // D was the last holder and nobody loaded the shared bundle directly, so it closes along
        // with D.
        Loader.UnloadBundle("d", false);
        Assert.Null(Loader.GetBundle("shared"));
        Assert.Empty(LoaderDevice.OpenBundles());

        // Loaded directly as well: releasing the last dependent keeps it for its direct caller.
        Loader.LoadBundle("shared", true, null);
        Loader.LoadBundle("e", true, null);
        // The reference list is now empty, as it was after D went, but the earlier direct load
        // keeps the bundle open.
        Loader.UnloadBundle("e", true);
        Assert.NotNull(Loader.GetBundle("shared")!.Bundle);

        // Unloading it directly removes it whoever holds it.
        Loader.LoadBundle("a", true, null);
        Loader.UnloadBundle("shared", true);
        Assert.Null(Loader.GetBundle("shared"));
        Assert.Equal(["a"], LoaderDevice.OpenBundles());
        // A's dependency is already gone at this point; releasing A must cope with that and still
        // close A.
        Loader.UnloadBundle("a", true);
        Assert.Empty(LoaderDevice.OpenBundles());
    }

    [Fact]
    public void Assets_unload_by_name_group_and_all()
    {
        _device.TextBundle("login_bg", ["bg"], group: "login");
        _device.TextBundle("login_btn", ["btn"], group: "login");
        _device.TextBundle("other", ["o1"]);
        _device.UseManifest();
        var bg = Loader.LoadAsset("bg", AssetKind.Text, true)!;
        // A load without a kind finds the cached object instead of making a second one.
        Assert.Same(bg, Loader.LoadAsset("bg", null, true));
        Loader.LoadAsset("btn", AssetKind.Text, true);
        Loader.LoadAsset("o1", AssetKind.Text, true);

        // The asset goes; its bundle only when asked and once it holds no asset.
        Loader.UnloadAsset("bg", false);
        Assert.True(bg.IsUnloaded);
        Assert.NotNull(Loader.GetBundle("login_bg"));
        Loader.LoadAsset("bg", AssetKind.Text, true);
        // With true the bundle follows its asset, because bg was the only asset loaded from it.
        Loader.UnloadAsset("bg", true);
        Assert.Null(Loader.GetBundle("login_bg"));

        // Brings login_bg back, so the group has two open bundles and the group unload must close
        // both.
        Loader.LoadAsset("bg", AssetKind.Text, true);
        Loader.UnloadGroup("login", true);
        // The bundle without the group is untouched.
        Assert.Equal(["other"], LoaderDevice.OpenBundles());

        Loader.UnloadAll(true);
        Assert.Equal(0, Loader.BundleCount);
        Assert.Empty(LoaderDevice.OpenBundles());
    }

    [Theory]
    [InlineData("bundle, then the sweep")]
    [InlineData("group, then the font registry's clear")]
    [InlineData("all")]
    public void Textures_an_unload_without_objects_leaves_behind_are_freed_where_unused_assets_are_unloaded(string road)
    {
        _device.Bundle("pics", [LoaderDevice.Texture("pic")], group: "gallery");
        _device.UseManifest();
        // Clears what earlier tests may have left unreferenced, so that the baseline read next
        // does not shrink for reasons outside this test.
        UnusedAssets.Unload();
        var before = RaylibAssets.LiveImages;
        DecodeThroughTheLoader("pic");
        // The texture was really decoded, which gives the later checks one live image to lose.
        Assert.Equal(before + 1, RaylibAssets.LiveImages);

        switch (road)
        {
            case "bundle, then the sweep":
                Loader.UnloadBundle("pics", false);
                // Passing false leaves loaded objects alive: the bundle is closed but the image
                // still counts.
                Assert.Equal(before + 1, RaylibAssets.LiveImages);
                // The sweep also frees unused assets, including a texture whose bundle record is
                // already gone.
                Loader.UnloadUnusedBundle();
                break;
            case "group, then the font registry's clear":
                Loader.UnloadGroup("gallery", false);
                Assert.Equal(before + 1, RaylibAssets.LiveImages);
                // Clearing the fonts is a second place where unused assets are freed, although no
                // font is involved here.
                FontLoader.Clear();
                break;
            default:
                // Unloading everything frees them within the same call, so there is no
                // intermediate state to check.
                Loader.UnloadAll(false);
                break;
        }

        Assert.Equal(before, RaylibAssets.LiveImages);
    }

    // In its own frame, so no local of the test keeps the texture alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DecodeThroughTheLoader(string name) =>
        Assert.True(Assert.IsType<TextureAsset>(ZBundleLoader.Instance.LoadAsset(name, AssetKind.Texture, true)).Prepare());

    /// <summary>
    /// Unloading by sweep goes in two steps: MarkAssetUnUsed clears the used state, loads after it
    /// set that state again, and UnloadUnusedBundle removes what is still unmarked. Five bundles
    /// cover an asset used again, one not used, a pinned asset, a pinned bundle and a dependency.
    /// </summary>
    [Fact]
    public void The_sweep_keeps_what_was_used_since_the_mark()
    {
        _device.TextBundle("used", ["keep", "drop", "pinned"]);
        _device.TextBundle("idle", ["i1"]);
        _device.TextBundle("pinned_bundle", ["p1"]);
        _device.TextBundle("dep", ["d1"]);
        _device.TextBundle("holder", ["h1"], depend: ["dep"]);
        _device.UseManifest();
        Loader.LoadAsset("keep", null, true);
        Loader.LoadAsset("drop", null, true);
        // The last argument is the auto-unload choice; false exempts this asset from the sweep.
        Loader.LoadAsset("pinned", null, false);
        Loader.LoadAsset("i1", null, true);
        // Pins the bundle itself. None of its assets is loaded, so nothing else would keep it.
        Loader.LoadBundle("pinned_bundle", true, null).AutoUnload = false;
        Loader.LoadAsset("h1", null, true);

        Loader.MarkAssetUnUsed();
        Loader.LoadAsset("keep", null, true);
        // Only holder is used again. Its dependency dep is not asked for by name and survives
        // through holder's reference.
        Loader.LoadAsset("h1", null, true);
        Loader.UnloadUnusedBundle();

        var used = Loader.GetBundle("used")!;
        Assert.NotNull(used.GetAsset("keep"));
        Assert.NotNull(used.GetAsset("pinned"));
        // Assets are swept one by one: drop goes although its bundle stays open for the other two.
        Assert.Null(used.GetAsset("drop"));
        Assert.Null(Loader.GetBundle("idle"));
        Assert.NotNull(Loader.GetBundle("pinned_bundle"));
        Assert.NotNull(Loader.GetBundle("dep"));
        // Idle, opened second, is missing; the rest keep their opening order, with dep ahead of
        // holder.
        Assert.Equal(["used", "pinned_bundle", "dep", "holder"], LoaderDevice.OpenBundles());
    }

    [Fact]
    public void Releasing_a_reference_that_is_not_held_is_logged_and_keeps_the_bundle()
    {
        _device.TextBundle("b", ["b1"]);
        _device.TextBundle("a", ["a1"], depend: ["b"]);
        _device.UseManifest();
        Loader.LoadBundle("a", true, null);

        // This overload releases the reference of a named dependent. No bundle called stranger
        // holds B, so there is nothing to release.
        Loader.UnloadBundle("b", "stranger", true);

        Assert.Single(_device.Device.Log.LinesWith("holds no reference from stranger: its reference count would drop below zero"));
        // The unknown release must not use up A's reference, or B would close while A still needs
        // it.
        Assert.Equal(["a"], Loader.GetBundle("b")!.ReferenceBundle);
        Assert.NotNull(Loader.GetBundle("b")!.Bundle);
        // The real holder still releases it.
        Loader.UnloadBundle("a", true);
        Assert.Empty(LoaderDevice.OpenBundles());
    }

    [Fact]
    public void Loads_of_one_asset_during_the_bundle_load_all_hear_the_same_object_native_first()
    {
        // The dependency keeps the bundle from finishing inside the first call, so the second load
        // arrives while the first is pending.
        _device.TextBundle("dep", ["d1"]);
        _device.Bundle("ui", [LoaderDevice.Texture("icon")], depend: ["dep"]);
        _device.UseManifest();
        using var lua = new LuaState();
        lua.RegisterBindings();
        lua.DoString("order = {}");
        Asset? nativeObject = null;

        Loader.LoadAsset("icon", AssetKind.Texture, (bundle, asset, obj, downloading) =>
        {
            nativeObject = obj;
            lua.DoString("order[#order + 1] = 'native'");
        }, true);
        // Lua passes the kind as a string and false for auto-unload, whereas the native caller
        // passed true.
        lua.DoString("""
            ZBundleLoader.Instance:LoadAsset("icon", "Texture", function(bundle, asset, obj, downloading)
                order[#order + 1] = bundle .. ":" .. asset .. ":" .. tostring(obj ~= nil) .. ":" .. tostring(downloading)
                held = obj
            end, false)
            """);
        Assert.Null(nativeObject);
        // Two callers want the same asset, yet one request is queued; both callbacks hang on it.
        Assert.Equal(1, Loader.GetBundle("ui")!.LoadRequestCount);

        _device.RunUntil(() => nativeObject != null);

        // Checks the order of the callbacks and the Lua arguments at once: bundle ui, asset icon,
        // an object present, and not downloading.
        lua.DoString("""assert(table.concat(order, ",") == "native,ui:icon:true:false", table.concat(order, ","))""");
        var record = Loader.GetBundle("ui")!.GetAsset("icon")!;
        Assert.Same(nativeObject, record.Obj);
        // One caller asked for auto-unload and the other did not; the refusal wins, so a sweep
        // cannot take the object from the script.
        Assert.False(record.AutoUnload);
        Assert.Equal(["dep", "ui"], LoaderDevice.OpenBundles());
        // Later loads come from the cache, inside the call.
        Asset? again = null;
        Loader.LoadAsset("icon", AssetKind.Texture, (_, _, obj, _) => again = obj, true);
        // There is no pumping in between, so the callback ran before LoadAsset returned.
        Assert.Same(nativeObject, again);
    }

    [Fact]
    public void A_synchronous_load_answers_asynchronous_callers_queued_behind_it()
    {
        _device.TextBundle("slow_dep", ["s1"]);
        _device.TextBundle("a", ["a1"], depend: ["slow_dep"]);
        _device.UseManifest();
        Asset? answered = null;
        Loader.LoadAsset("a1", AssetKind.Text, (_, _, obj, _) => answered = obj, true);
        // Shows that the asynchronous load is really stuck behind its dependency; otherwise the
        // synchronous call would have nothing to overtake.
        Assert.Equal(1, Loader.GetBundle("a")!.UnloadedDependCount);

        var direct = Loader.LoadAsset("a1", AssetKind.Text, true);

        Assert.NotNull(direct);
        // The queued callback has been answered by the time the direct call returns, and with the
        // same object, not a second copy.
        Assert.Same(direct, answered);
        _device.RunUntil(() => !Loader.IsUpdating);
        // Sorted before comparing, because the order in which the two were opened is not part of
        // this check.
        Assert.Equal(["a", "slow_dep"], LoaderDevice.OpenBundles().Order());
    }

    [Fact]
    public void A_bundle_unloaded_while_loading_goes_when_its_load_completes_unless_loaded_again()
    {
        _device.TextBundle("a", ["a1"]);
        _device.TextBundle("b", ["b1"]);
        _device.UseManifest();
        var answers = new List<(string, bool)>();
        Loader.LoadBundle("a", false, (name, ok) => answers.Add((name, ok)));
        Loader.LoadBundle("b", false, null);

        // Both loads are still running, so the bundles cannot be closed yet; the unload is
        // remembered until each load completes.
        Loader.UnloadBundle("a", true);
        Loader.UnloadBundle("b", true);
        // The waiting caller is told of the failure at once. B was loaded without a callback, so
        // it adds no answer.
        Assert.Equal([("a", false)], answers);
        Assert.NotNull(Loader.GetBundle("a"));
        // Asking again cancels the pending unload of B; A gets no such call and goes when its load
        // ends.
        Loader.LoadBundle("b", false, (name, ok) => answers.Add((name, ok)));

        _device.RunUntil(() => !Loader.IsUpdating);

        Assert.Null(Loader.GetBundle("a"));
        Assert.Equal([("a", false), ("b", true)], answers);
        Assert.Equal(["b"], LoaderDevice.OpenBundles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cycle_in_depend_loads_both_bundles_and_unloads_them_together(bool sync)
    {
        // X needs Y, Y needs Z and Z needs X, so if each waited for its dependency to open first,
        // none would ever open.
        _device.TextBundle("x", ["x1"], depend: ["y"]);
        _device.TextBundle("y", ["y1"], depend: ["z"]);
        _device.TextBundle("z", ["z1"], depend: ["x"]);
        _device.UseManifest();
        var done = false;
        Loader.LoadBundle("x", sync, (_, ok) => done = ok);
        // Waits for idleness too, as the answer for X may come before the rest of the ring has
        // settled.
        _device.RunUntil(() => done && !Loader.IsUpdating);

        Assert.Equal(["x", "y", "z"], LoaderDevice.OpenBundles().Order());
        // The cycle is reported once, not once per bundle in it.
        Assert.Single(_device.Device.Log.LinesWith("cycle in Depend"));

        // Each bundle in the ring is a dependency of another. Unloading X must still release Y and
        // then Z, leaving no record behind.
        Loader.UnloadBundle("x", true);
        Assert.Equal(0, Loader.BundleCount);
        Assert.Empty(LoaderDevice.OpenBundles());
    }

    [Fact]
    public void An_asset_no_bundle_lists_and_a_bundle_that_fails_answer_without_object()
    {
        _device.Bundle("broken", [LoaderDevice.Text("t1")]);
        _device.UseManifest();
        // Overwritten after the manifest is in use, so t1 is still listed under broken and the
        // failure comes from opening the bundle.
        File.WriteAllText(Path.Combine(_device.Device.PackageDir, "assets/pack/android/bundle/broken.bundle"), "not a bundle");
        var answers = new List<(string?, string, Asset?)>();

        Loader.LoadAsset("nowhere", null, (bundle, asset, obj, _) => answers.Add((bundle, asset, obj)), true);
        Loader.LoadAsset("t1", null, (bundle, asset, obj, _) => answers.Add((bundle, asset, obj)), true);
        _device.RunUntil(() => answers.Count == 2);

        // An unlisted asset has no bundle to name, hence null; a failed bundle is still named.
        // Both callers are answered and not left waiting.
        Assert.Equal([(null, "nowhere", null), ("broken", "t1", null)], answers);
        // IsLoaded means that loading has ended, not that it succeeded, so callers must check for
        // the object itself.
        Assert.True(Loader.GetBundle("broken")!.IsLoaded);
        Assert.Null(Loader.LoadAsset("t1", null, true));
    }
}
