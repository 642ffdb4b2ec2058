/*
 * Finds which namespaces of an assembly depend on which others by combining reflection over
 * declarations with a scan of the IL of method bodies. Read asks TypeUses for pairs of types,
 * which come from UsedBy for each type; UsedBy unwraps composite types through Expand and adds
 * what BodyReferences finds in the instructions. Nested types are folded into their outermost type
 * before a pair is reported. The sequences are lazy, so the work happens while Read enumerates
 * them.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Zhuankuai.Game.Tests.Architecture;

/// <summary>
/// Reads which namespaces of an assembly use which others: signatures, base types, attributes and
/// every type or member a method body names (its IL tokens), so a call hidden inside a method counts.
/// </summary>
internal static class NamespaceReferences
{
    /// <summary>
    /// DeclaredOnly charges a member to the type that declares it, so a derived type does not
    /// repeat the members of its base.
    /// </summary>
    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Lookup from an instruction's numeric value to its description, built from the public fields
    /// of OpCodes. The key is a signed short, so two-byte instructions have negative keys and the
    /// scanner must build its value the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every (from, to) pair of distinct namespaces, both inside <paramref name="prefix"/>.</summary>
    public static HashSet<(string From, string To)> Read(Assembly assembly, string prefix)
    {
        var pairs = new HashSet<(string, string)>();
        foreach (var (user, used) in TypeUses(assembly))
        {
            string? from = Owner(user), to = Owner(used);
            // Types in the global namespace have no namespace name and are left out, as are uses
            // within one namespace.
            if (from == null || to == null || from == to) continue;
            if (from.StartsWith(prefix, StringComparison.Ordinal) && to.StartsWith(prefix, StringComparison.Ordinal)) pairs.Add((from, to));
        }
        return pairs;
    }

    /// <summary>Every (user, used) pair of types, the used one as written (outer type for nested ones).</summary>
    public static IEnumerable<(Type User, Type Used)> TypeUses(Assembly assembly)
    {
        // GetTypes also returns nested types, including the ones generated for lambdas and
        // iterators, so code moved into them still counts for the type it was written in.
        foreach (var type in assembly.GetTypes())
            foreach (var used in UsedBy(type))
                yield return (Outer(type), Outer(used));
    }

    /// <summary>
    /// Climbs until the type is no longer nested, since a nested type can itself sit inside another
    /// nested one.
    /// </summary>
    private static Type Outer(Type type)
    {
        while (type.IsNested) type = type.DeclaringType!;
        return type;
    }

    /// <summary>The namespace a type is written in (nested and generated types count as their outer type's).</summary>
    private static string? Owner(Type type) => Outer(type).Namespace;

    private static IEnumerable<Type> UsedBy(Type type)
    {
        if (type.BaseType != null) foreach (var t in Expand(type.BaseType)) yield return t;
        foreach (var i in type.GetInterfaces()) foreach (var t in Expand(i)) yield return t;
        // Reads the attribute data without creating the attributes. Only those placed on the type
        // itself are covered here.
        foreach (var a in type.CustomAttributes) yield return a.AttributeType;
        foreach (var field in type.GetFields(Everything)) foreach (var t in Expand(field.FieldType)) yield return t;
        foreach (var prop in type.GetProperties(Everything)) foreach (var t in Expand(prop.PropertyType)) yield return t;
        foreach (var ev in type.GetEvents(Everything)) if (ev.EventHandlerType != null) foreach (var t in Expand(ev.EventHandlerType)) yield return t;
        // GetMethods does not return constructors, so they are added separately; with the static
        // flag this includes static constructors and thus field initialisers.
        var methods = type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything));
        foreach (var method in methods)
        {
            if (method is MethodInfo info) foreach (var t in Expand(info.ReturnType)) yield return t;
            foreach (var p in method.GetParameters()) foreach (var t in Expand(p.ParameterType)) yield return t;
            foreach (var t in BodyReferences(method)) yield return t;
        }
    }

    /// <summary>A type with its element and generic argument types.</summary>
    private static IEnumerable<Type> Expand(Type type)
    {
        // Arrays, by-reference types and pointers are replaced by their element type. A List of
        // Foo[] therefore yields List and Foo, but not the array.
        if (type.HasElementType) { foreach (var t in Expand(type.GetElementType()!)) yield return t; yield break; }
        if (type.IsGenericParameter) yield break;
        yield return type;
        if (type.IsGenericType) foreach (var arg in type.GetGenericArguments()) foreach (var t in Expand(arg)) yield return t;
    }

    /// <summary>The types named by the tokens of a method's IL: calls, field accesses, casts, new objects.</summary>
    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        // The bytes are fetched into a local first because C# does not allow a yield inside a try
        // block that has a catch. Methods without a body, such as abstract ones, give null and end
        // the sequence.
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (InvalidOperationException) { il = null; }
        if (il == null) yield break;
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, and ResolveMember needs the
        // arguments of the enclosing type and method to resolve those.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            // The byte 0xFE announces a two-byte instruction. For example 0xFE 0x01 becomes
            // 0xFE01, which is -511 as a short and matches the table's key.
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    // Reads the token without moving pos; the operand is skipped once, after the
                    // switch, for every kind of instruction.
                    int token = BitConverter.ToInt32(il, pos);
                    MemberInfo? member = null;
                    // A token that cannot be resolved leaves member null, and the scan goes on
                    // with the next instruction.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is Type t) foreach (var e in Expand(t)) yield return e;
                    else if (member?.DeclaringType != null) foreach (var e in Expand(member.DeclaringType)) yield return e;
                    break;
            }
            // The step must match the operand's exact size, otherwise operand bytes would be read
            // as instructions from here on.
            pos += OperandSize(op, il, pos);
        }
    }

    /// <summary>
    /// Gives the operand's length in bytes. A switch instruction stores a four-byte count followed
    /// by that many four-byte targets, so three targets take 16 bytes. Tokens, long branches,
    /// 32-bit integers and short floats fall under the default of 4.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int pos) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
        _ => 4,
    };
}
