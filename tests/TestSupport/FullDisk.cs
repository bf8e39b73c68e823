using System.Linq.Expressions;
using System.Reflection;
using Engine.Storage;

namespace TestSupport;

/// <summary>Fails every atomic write of one file as a full disk does, through the engine's write hook, until disposed.</summary>
/// <remarks>The hook is process-wide; writes of other files pass it untouched.</remarks>
public sealed class FullDisk : IDisposable
{
    private static readonly PropertyInfo s_hook = typeof(AtomicFile).GetProperty("FaultHook", BindingFlags.Static | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("The engine's atomic writes have no fault hook any more.");

    public FullDisk(string path)
    {
        var target = Path.GetFullPath(path);
        Action<string> fail = written =>
        {
            if (written == target)
            {
                throw new IOException("No space left on device : '" + written + ".tmp'");
            }
        };
        // The hook's step type is the engine's own; the lambda only passes the written path on.
        var arguments = s_hook.PropertyType.GetGenericArguments();
        var file = Expression.Parameter(arguments[0]);
        var step = Expression.Parameter(arguments[1]);
        s_hook.SetValue(null, Expression.Lambda(s_hook.PropertyType, Expression.Invoke(Expression.Constant(fail), file), file, step).Compile());
    }

    public void Dispose() => s_hook.SetValue(null, null);
}
