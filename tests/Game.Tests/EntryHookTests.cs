using System.Reflection;
using System.Reflection.Emit;
using Engine.Logging;
using Orvane.Framework;
using TestSupport;

namespace Game.Tests;

public sealed class EntryHookTests
{
    /// <summary>A real assembly of that name, optionally with an Orvane.Entity.GameMain whose constructor logs "GameMain of NAME".</summary>
    /// <remarks>It stays loaded in the process, as a discarded hot-code attempt would.</remarks>
    private static Assembly Emit(string name, bool withEntry = true)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.RunAndCollect);
        var module = assembly.DefineDynamicModule(name);
        var type = module.DefineType(withEntry ? GameLauncher.GameMainTypeName : "Orvane.Entity.Other", TypeAttributes.Public | TypeAttributes.Sealed);
        var ctor = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes);
        var il = ctor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, typeof(object).GetConstructor(Type.EmptyTypes)!);
        il.Emit(OpCodes.Ldstr, "GameMain of " + name);
        il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info), [typeof(string)])!);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        return assembly;
    }

    [Theory]
    [InlineData("Assembly-Script", true)]
    [InlineData("Assembly-Script-firstpass", false)]
    [InlineData("Assembly-Script-Editor", false)]
    [InlineData("Assembly-CSharp", false)]
    [InlineData("Game.Assembly-Script.Levels", true)]
    public void CreateGameMains_AssemblyName_DecidesWhetherTheEntryIsCreated(string name, bool created)
    {
        using var engine = new TestEngine();
        Assert.Equal(created ? 1 : 0, GameLauncher.CreateGameMains([Emit(name)]));
        Assert.Equal(created, engine.Logs.Contains("GameMain of " + name));
    }

    [Fact]
    public void CreateGameMains_EveryMatchingAssemblyWithTheTypeMakesOne()
    {
        using var engine = new TestEngine();
        var assemblies = new[] { Emit("Assembly-Script-A"), Emit("Assembly-Script-NoEntry", withEntry: false), Emit("Assembly-Script-C") };
        Assert.Equal(2, GameLauncher.CreateGameMains(assemblies));
        Assert.Equal(["GameMain of Assembly-Script-A", "GameMain of Assembly-Script-C"], engine.Logs.AllMessages.Where(m => m.StartsWith("GameMain of", StringComparison.Ordinal)));
    }
}
