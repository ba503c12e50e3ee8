using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.Bundles;
using Engine.Core;
using Settings;
using EngineLog = Engine.Core.Log;

/// <summary>
/// The hand-over to the game: once the boot scene has gone, the logic module is loaded from the
/// scripts bundle; once the main scene has come, the root template is made from the template bundle.
/// </summary>
public partial class HotUpdate
{
    /// <summary>The setting naming the logic module's asset in the scripts bundle.</summary>
    public const string LogicModuleSetting = "logic-module";

    private static readonly string PackageSuffix = "_p";
    private static readonly string PrefabPackage = "prefab" + PackageSuffix;
    private static readonly string ScriptPackage = "scripts" + PackageSuffix;

    /// <summary>The bundle that carries the logic module, without which no content can start.</summary>
    public static string LogicBundleName => ScriptPackage;

    // The host's setting, read when the module is looked for.
    private static string ScriptName => Host.CurrentSettings.GetString(LogicModuleSetting, "Showcase.Logic.dll");
    public static string RootPrefabName = "Canvas";
    private static Assembly? mainAssembly;
    private static string? moduleFailure;
    private static Task? precompiledMetadata;
    private static MetadataLoadResult[] precompiledMetadataResults = [];

    /// <summary>Raised once the game's root object has run a whole first frame without a behaviour failing.</summary>
    internal static event Action? HandedOver;

    protected override void OnEnabled()
    {
        Scenes.Unloaded += OnSceneUnloaded;
        Scenes.Loaded += OnSceneLoaded;
        precompiledMetadata = RegisterPrecompiledMetadata(Host.Current.Resources);
    }

    private static void OnSceneUnloaded(Scene scene)
    {
        if (scene.Name != "Update")
            return;
        // From here on the game may ask for its content's groups and newer versions.
        if (LastGoodContent.Loading is { } running)
            LiveContent.Register(running);
        var bundles = HUResources.Backup();
        moduleFailure = LoadLogicModule(bundles);
        LoadMetadataForAOTAssemblies();
        HUResources.AddRangeAssetBundle(bundles);
        Scenes.Unloaded -= OnSceneUnloaded;
    }

    /// <summary>
    /// Loads the logic module from the registered scripts bundle, in place of one a failed start
    /// left loaded; why it did not load, or null.
    /// </summary>
    internal static string? LoadLogicModule(Bundle[] bundles)
    {
        UnloadLogicModule();
        var module = LogicModule(ScriptsBundle(bundles));
        if (module is null)
        {
            EngineLog.Error($"The logic module '{ScriptName}' is not in the bundle '{ScriptPackage}'; the game cannot start.");
            return null;
        }
        try
        {
            mainAssembly = CodeRuntime.LoadModule(module.Bytes);
            EngineLog.Info("load Assembly");
            return null;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
        {
            return $"the logic module '{ScriptName}' does not load: {e.Message}";
        }
    }

    /// <summary>Unloads the logic module in use; a reference that empties once it has been collected, or null when none was loaded.</summary>
    internal static WeakReference? UnloadLogicModule()
    {
        if (mainAssembly is not { } module)
            return null;
        mainAssembly = null;
        return CodeRuntime.UnloadModule(module);
    }

    private const MetadataMode PrecompiledMetadataMode = MetadataMode.SuperSet;

    private static void LoadMetadataForAOTAssemblies()
    {
        var registration = precompiledMetadata ?? RegisterPrecompiledMetadata(Host.Current.Resources);
        precompiledMetadata = null;
        if (registration.IsCompleted)
        {
            LogPrecompiledMetadata(registration);
            return;
        }
        // The boot screen waits for the worker before it leaves; a main scene that came another way
        // gets the results when the worker ends, without holding up the frame.
        var dispatcher = Host.Current.Dispatcher;
        registration.ContinueWith(done => dispatcher.Post(() => LogPrecompiledMetadata(done)), TaskScheduler.Default);
    }

    private static void LogPrecompiledMetadata(Task registration)
    {
        if (registration.Exception is { } failure)
        {
            EngineLog.Error($"The precompiled modules' metadata could not be registered: {failure.GetBaseException().Message}");
            return;
        }
        var results = precompiledMetadataResults;
        for (int i = 0; i < results.Length; i++)
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", AOTDefine.AOTMetaAssemblyNames[i], PrecompiledMetadataMode, results[i]));
    }

    /// <summary>Loads the main scene once the precompiled modules' metadata is registered, so the hand-over finds it done.</summary>
    private static IEnumerator LoadMainScene()
    {
        if (precompiledMetadata is { IsCompleted: false } registering)
            yield return new WaitUntil(() => registering.IsCompleted);
        Scenes.Load(1);
    }

    // The metadata images ship with the app, so the boot's content cannot change them: they are
    // read and registered (this runtime only checks them) on a worker while the boot runs, and
    // the hand-over logs the results in their place. The hand-over's own module check then finds
    // the metadata reader's code already compiled. The same worker writes a one-bundle manifest
    // once: the manifest writer's set-up (some 6 ms) is then done before the pass's end and the
    // hand-over store their manifests.
    private static Task RegisterPrecompiledMetadata(BuiltInResources resources) =>
        Task.Run(() =>
        {
            precompiledMetadataResults = AOTDefine.AOTMetaAssemblyNames
                .Select(name => CodeRuntime.LoadMetadataForPrecompiledModule(resources.Load("AOT/" + name)?.Bytes, PrecompiledMetadataMode))
                .ToArray();
            ManifestText.Write(new UpdateManifest { Items = new() { [ScriptPackage] = new UpdateItem { Name = ScriptPackage } } });
        });

    private static void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (scene.Name.ToLowerInvariant() != "main")
            return;
        Scenes.Loaded -= OnSceneLoaded;
        if (moduleFailure is { } failure)
        {
            moduleFailure = null;
            FailHandover(failure);
            return;
        }
        MakeRoot(HandoverGuard.Watch(FailHandover, CompleteHandover));
    }

    /// <summary>Makes the game's root object from the template bundle, its failures going to the guard.</summary>
    internal static void MakeRoot(HandoverGuard guard)
    {
        var template = HUResources.Load<Template>(PrefabPackage + "/" + RootPrefabName);
        if (template is null)
        {
            guard.Fail($"the content has no root template '{PrefabPackage}/{RootPrefabName}'");
            return;
        }
        try
        {
            template.Instantiate().Name = RootPrefabName;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            guard.Fail($"the root template '{RootPrefabName}' cannot be made: {e.Message}");
        }
    }

    /// <summary>
    /// The new content cannot start: logged, and when the last good content is still in the cache
    /// the boot scene comes back to load that instead.
    /// </summary>
    internal static void FailHandover(string problem)
    {
        var error = $"The hand-over to the game failed: {problem}";
        EngineLog.Error(error);
        if (LastGoodContent.FallBack(problem))
            Scenes.Load(0);
        else
            ErrorShown?.Invoke(error); // nothing to fall back to: the game cannot start
    }

    /// <summary>The game's first frame ran cleanly: its content is the last good one from now on.</summary>
    internal static void CompleteHandover()
    {
        LastGoodContent.HandedOver();
        SwapCoordinator.Install(LastGoodContent.Loading);
        HandedOver?.Invoke();
        // The passes read and checked every bundle file, and what they allocated for that is garbage
        // now: collected once, and its memory handed back to the system, so the game starts with what
        // its loaded content keeps rather than with the boot's high-water mark.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// What would stop the hand-over (no scripts bundle, no sound logic module, no root template),
    /// checked while the boot screen can still show it; null when nothing would.
    /// </summary>
    internal static string? HandoverProblem()
    {
        var scripts = ScriptsBundle(HUResources.Backup());
        if (scripts is null)
            return $"The content has no bundle '{ScriptPackage}', so the game cannot start. Publish content with the game's scripts.";
        var module = LogicModule(scripts);
        if (module is null)
        {
            var modules = scripts.AssetNames.Select(n => n[(n.IndexOf('/') + 1)..]).Where(n => n.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)).ToList();
            var has = modules.Count == 0 ? "it has none" : $"it has {string.Join(", ", modules.Select(m => $"'{m}'"))}";
            return $"The bundle '{ScriptPackage}' has no logic module named '{ScriptName}' ({has}; names match exactly, case included). Publish content with the module, or name it with --{LogicModuleSetting}.";
        }
        if (CodeRuntime.LoadMetadataForPrecompiledModule(module.Bytes, MetadataMode.SuperSet) != MetadataLoadResult.OK)
            return $"The logic module '{ScriptName}' is not a valid module. Publish content built from the compiled module.";
        if (!HUResources.Contains(PrefabPackage) || HUResources.Load<Template>(PrefabPackage + "/" + RootPrefabName) is null)
            return $"The content has no root template '{PrefabPackage}/{RootPrefabName}', so the game has no screen. Publish content with it.";
        return null;
    }

    // The setting names the module exactly: a name that differs only in case would not be found on a case-sensitive store.
    private static TextAsset? LogicModule(Bundle? scripts) =>
        scripts is not null && scripts.AssetNames.Contains($"{ScriptPackage}/{ScriptName}", StringComparer.Ordinal) ? scripts.LoadAsset<TextAsset>(ScriptName) : null;

    private static Bundle? ScriptsBundle(Bundle[] bundles) => bundles.FirstOrDefault(b => b.Name == ScriptPackage.ToLowerInvariant());
}
