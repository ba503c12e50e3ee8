using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine.Core;

/// <summary>
/// Loads downloaded logic modules and registers metadata for precompiled modules. Each module
/// goes into a load context of its own that shares the shell's assemblies, so the game's code and
/// the shell see one copy of every engine and toolkit type. The context can be unloaded, so a
/// newer version of the game can take the old one's place in the same process.
/// </summary>
public static class CodeRuntime
{
    /// <summary>
    /// Raised on the main thread just before a logic module is unloaded: every piece of the engine
    /// and the script library that keeps the game's types, objects or delegates lets go of this
    /// module's, or the module could never be collected.
    /// </summary>
    public static event Action<Assembly>? ModuleUnloading;

    /// <summary>Loads a module from its bytes (and optional debug symbols).</summary>
    public static Assembly LoadModule(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!IsMetadataImage(image))
            throw new BadImageFormatException("The logic module is not a valid .NET module image; rebuild the content.");
        var context = new LogicModuleContext();
        using var stream = new MemoryStream(image, writable: false);
        using var pdb = symbols is null ? null : new MemoryStream(symbols, writable: false);
        var module = context.LoadFromStream(stream, pdb);
        ComponentTypes.ModuleLoaded(module);
        return module;
    }

    /// <summary>
    /// Unloads a module <see cref="LoadModule"/> loaded, once everything has let go of it (see
    /// <see cref="ModuleUnloading"/>). The returned reference to its load context empties when the
    /// collector has taken it: a test of nothing still holding the module.
    /// </summary>
    public static WeakReference UnloadModule(Assembly module)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (AssemblyLoadContext.GetLoadContext(module) is not LogicModuleContext context)
            throw new ArgumentException($"The module '{module.GetName().Name}' was not loaded as a logic module, so it cannot be unloaded.", nameof(module));
        var handlers = ModuleUnloading;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<Assembly>)handler)(module);
                }
                catch (Exception e)
                {
                    Log.Error($"Letting go of the logic module '{module.GetName().Name}' failed in {handler.Method.DeclaringType?.Name}: {e}");
                }
            }
        }
        ComponentTypes.ModuleUnloaded(module);
        Host.CurrentOrNull?.LetGo(module);
        var unloaded = new WeakReference(context);
        context.Unload();
        return unloaded;
    }

    /// <summary>
    /// Registers supplementary metadata for a precompiled module. This runtime compiles on demand
    /// and needs none, so registration checks that the bytes are a well-formed metadata image.
    /// </summary>
    public static MetadataLoadResult LoadMetadataForPrecompiledModule(byte[]? image, MetadataMode mode)
    {
        if (!Enum.IsDefined(mode))
            return MetadataLoadResult.InvalidMode;
        if (image is null || image.Length == 0)
            return MetadataLoadResult.EmptyImage;
        return IsMetadataImage(image) ? MetadataLoadResult.OK : MetadataLoadResult.BadImageFormat;
    }

    private static bool IsMetadataImage(byte[] image)
    {
        try
        {
            using var reader = new PEReader(new MemoryStream(image, writable: false));
            if (!reader.HasMetadata)
                return false;
            var metadata = reader.GetMetadataReader();
            return metadata.IsAssembly;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    // Falls back to the default context for every dependency, which is what makes the types shared.
    private sealed class LogicModuleContext() : AssemblyLoadContext("logic module", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}

/// <summary>How strictly supplementary metadata must match the precompiled module.</summary>
public enum MetadataMode
{
    Consistent,
    SuperSet,
}

/// <summary>The outcome of registering supplementary metadata.</summary>
public enum MetadataLoadResult
{
    OK,
    BadImageFormat,
    EmptyImage,
    InvalidMode,
}
