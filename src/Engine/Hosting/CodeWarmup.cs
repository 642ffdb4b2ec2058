using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Hosting;

/// <summary>
/// Compiles ahead, on a background thread, the code that ahead-of-time compilation cannot hold: the
/// runtime library's generic types and methods made over the program's own value types (a list of a
/// struct, a dictionary keyed by an enum, a tuple) live outside the program's compiled image, so each is
/// compiled at its first call, in whatever frame the player is looking at. The warm-up reads the
/// instruction stream of every method in the given assemblies, and of every such generic method it finds
/// there, and has the runtime compile each one (<see cref="RuntimeHelpers.PrepareMethod(RuntimeMethodHandle, RuntimeTypeHandle[])"/>),
/// so the first call finds the code ready. What it cannot see (calls made through interfaces and
/// reflection) is still compiled when first called.
/// </summary>
public static class CodeWarmup
{
    /// <summary>Most methods compiled by one warm-up (the reach of the walk grows with every generic type it enters).</summary>
    public const int MaxMethods = 20_000;

    /// <summary>How deep the walk follows calls from the program's own code into the generic code it uses.</summary>
    public const int MaxDepth = 8;

    private static readonly OpCode[] OneByte = new OpCode[0x100], TwoByte = new OpCode[0x100];

    static CodeWarmup()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            ushort value = (ushort)op.Value;
            if (value < 0x100) OneByte[value] = op;
            else if ((value & 0xFF00) == 0xFE00) TwoByte[value & 0xFF] = op;
        }
    }

    /// <summary>Starts the warm-up on a background thread below normal priority; the task gives the number of methods compiled.</summary>
    public static Task<int> Start(IReadOnlyList<Assembly> assemblies)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(Run(assemblies)); }
            catch (Exception e)
            {
                // A warm-up that fails costs only the speed it would have bought.
                Log.Warning($"Code warm-up stopped: {e.GetType().Name}: {e.Message}");
                done.SetResult(0);
            }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
        return done.Task;
    }

    /// <summary>Runs the warm-up on the calling thread; returns the number of methods compiled.</summary>
    public static int Run(IReadOnlyList<Assembly> assemblies)
    {
        var walk = new Walk();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue; // its instantiations are met where they are used
                foreach (var method in MethodsOf(type))
                    walk.Scan(method, 0);
            }
        }
        return walk.Compiled;
    }

    private sealed class Walk
    {
        private readonly HashSet<MethodBase> _seen = new();
        private readonly HashSet<Type> _comparedTypes = new();
        private readonly HashSet<Type> _initialisedTypes = new();

        public int Compiled { get; private set; }

        /// <summary>Looks at the calls in a method's body and compiles the generic ones made over value types.</summary>
        public void Scan(MethodBase method, int depth)
        {
            if (depth > MaxDepth || Compiled >= MaxMethods) return;
            byte[]? il;
            try { il = method.GetMethodBody()?.GetILAsByteArray(); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException) { return; }
            if (il == null) return;
            var module = method.Module;
            Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
            Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            int at = 0;
            while (at < il.Length)
            {
                OpCode op;
                if (il[at] == 0xFE)
                {
                    if (at + 1 >= il.Length) return;
                    op = TwoByte[il[at + 1]];
                    at += 2;
                }
                else
                {
                    op = OneByte[il[at]];
                    at += 1;
                }
                if (op.Size == 0) return; // not an instruction: stop reading this body
                int operand = OperandSize(op.OperandType, il, at);
                if (operand < 0 || at + operand > il.Length) return;
                if (op.OperandType == OperandType.InlineMethod)
                {
                    int token = BitConverter.ToInt32(il, at);
                    if (Resolve(module, token, typeArgs, methodArgs) is { } callee && _seen.Add(callee) && MadeOverValueTypes(callee))
                    {
                        Compile(callee);
                        Scan(callee, depth + 1);
                    }
                }
                at += operand;
            }
        }

        private void Compile(MethodBase method)
        {
            if (method.IsAbstract || method.ContainsGenericParameters) return;
            var type = method.DeclaringType!;
            var instantiation = new List<RuntimeTypeHandle>();
            if (type.IsGenericType) foreach (var a in type.GetGenericArguments()) instantiation.Add(a.TypeHandle);
            if (method.IsGenericMethod) foreach (var a in method.GetGenericArguments()) instantiation.Add(a.TypeHandle);
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation.ToArray());
                Compiled++;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException) { }
            // A type's static constructor is never named by a call: compile it with the type's first method.
            if (type.IsGenericType && _initialisedTypes.Add(type) && type.TypeInitializer is { } init && _seen.Add(init)) Compile(init);
            // A dictionary or set keyed by a value type compares through the type's default comparer, which the
            // library makes by reflection: make it now and compile its two calls.
            if (type.IsGenericType)
                foreach (var a in type.GetGenericArguments())
                    if (a.IsValueType && !a.ContainsGenericParameters && _comparedTypes.Add(a)) CompileComparer(a);
        }

        private void CompileComparer(Type valueType)
        {
            try
            {
                var comparerType = typeof(EqualityComparer<>).MakeGenericType(valueType);
                var comparer = comparerType.GetProperty(nameof(EqualityComparer<int>.Default))?.GetValue(null);
                if (comparer == null) return;
                var concrete = comparer.GetType();
                foreach (var name in new[] { nameof(EqualityComparer<int>.Equals), nameof(EqualityComparer<int>.GetHashCode) })
                {
                    var m = concrete.GetMethod(name, name == nameof(EqualityComparer<int>.Equals) ? [valueType, valueType] : [valueType]);
                    if (m != null && _seen.Add(m)) Compile(m);
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or TargetInvocationException) { }
        }
    }

    // Generic code made over at least one value type: the kind no ahead-of-time image of the program holds.
    private static bool MadeOverValueTypes(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if (method.DeclaringType is { IsGenericType: true } type)
            foreach (var a in type.GetGenericArguments())
                if (a.IsValueType) return true;
        if (method.IsGenericMethod)
            foreach (var a in method.GetGenericArguments())
                if (a.IsValueType) return true;
        return false;
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try { return module.ResolveMethod(token, typeArgs, methodArgs); }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException or FileNotFoundException or FileLoadException) { return null; }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * Math.Max(0, BitConverter.ToInt32(il, at)) : -1,
        _ => 4,
    };

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private static IEnumerable<MethodBase> MethodsOf(Type type)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(All))
            if (!m.ContainsGenericParameters) yield return m;
        foreach (var c in type.GetConstructors(All)) yield return c;
        if (type.TypeInitializer is { } init) yield return init;
    }
}
