/*
 * Converts field values between .NET objects and JSON. ValueCodec.For picks a codec from the
 * declared type and caches it; MemberTable matches names to members and runs their codecs, while
 * ListCodec and RecordCodec call back into For and MemberTable for nested values. Codecs are
 * shared between documents, so what belongs to one document travels in the read or write context.
 * A reference to an object or transform is recorded as a fixup with its Slot, and Deferred is
 * returned in place of the value. Errors go through ctx.Fail, which names the current place, so
 * each push must be popped before the next sibling is handled.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>Where a value read from a document goes, so a reference can be filled in once its object exists.</summary>
internal readonly record struct Slot(object Container, SceneMember? Member, int Index)
{
    /// <summary>
    /// With a Member the value goes into that member of Container; without one, Container is an
    /// array or list and Index says where. The list indexer replaces an existing element, so the
    /// element must already be there, which is why ListCodec stores null for a deferred one.
    /// </summary>
    public void Assign(object? value)
    {
        if (Member is not null) Member.Set(Container, value);
        else if (Container is Array array) array.SetValue(value, Index);
        else ((IList)Container)[Index] = value;
    }
}

/// <summary>
/// Reads and writes one declared member type. Codecs are chosen by the member's declared type only,
/// so the document never decides which .NET type gets created.
/// </summary>
internal abstract class ValueCodec
{
    /// <summary>
    /// Shared by all documents and threads. Under contention GetOrAdd may run Create twice for one
    /// type and keep one result, so a codec must hold nothing but facts about its type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueCodec> Cache = new();

    /// <summary>Returned for references to objects and transforms, which are filled in after the objects exist.</summary>
    public static readonly object Deferred = new();

    protected ValueCodec(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>One JSON token (number, string, boolean): lists of these go on one line.</summary>
    public virtual bool IsScalar => false;

    /// <param name="e">The JSON value.</param>
    /// <param name="ctx">The document being read.</param>
    /// <param name="slot">Where the value goes, for messages.</param>
    /// <param name="depth">How many lists and records already enclose this value.</param>
    public abstract object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth);

    /// <summary>
    /// Indent is the level of the line on which the value starts: inner lines go at indent + 1 and
    /// the closing bracket returns to indent. Depth counts enclosing lists and records, as in Read.
    /// </summary>
    public abstract void Write(object? value, WriteContext ctx, int indent, int depth);

    public static ValueCodec For(Type type) => Cache.GetOrAdd(type, Create);

    /// <summary>
    /// The order of the tests matters, as several types match more than one. Create never asks For
    /// about an inner type; the codecs do that when used, so a record holding a list of itself does
    /// not loop here.
    /// </summary>
    private static ValueCodec Create(Type t)
    {
        if (t == typeof(bool)) return new BoolCodec();
        if (t == typeof(float)) return new SingleCodec();
        if (t == typeof(double)) return new DoubleCodec();
        if (t == typeof(decimal)) return new DecimalCodec();
        if (t == typeof(string)) return new StringCodec();
        // Must come before the integer test, because Type.GetTypeCode reports an enum as its
        // underlying integer type.
        if (t.IsEnum) return new EnumCodec(t);
        if (IntegerCodec.Handles(t)) return new IntegerCodec(t);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)) return new VectorCodec(t);
        if (t == typeof(Color)) return new ColorCodec();
        if (Nullable.GetUnderlyingType(t) is { } under) return new NullableCodec(t, under);
        if (t == typeof(SceneObject)) return new ObjectRefCodec();
        // Must come before the component test: a Transform is also a Component, but it has no id
        // of its own in the document.
        if (t == typeof(Transform)) return new TransformRefCodec();
        // An interface field is taken to hold a component that implements it. Interfaces that
        // derive from IEnumerable are let through to the list test below.
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)) return new ComponentRefCodec(t);
        if (typeof(Asset).IsAssignableFrom(t)) return new AssetCodec(t);
        if (SceneFields.IsListType(t, out var element)) return new ListCodec(t, element);
        // Framework classes (StringBuilder, Random...) keep their state in private fields: not records.
        if (SceneFields.IsRecordType(t) && !t.IsAbstract && !t.ContainsGenericParameters && !IsFrameworkType(t)) return new RecordCodec(t);
        // Plain structs of scene values (a wheel's friction curves and spring) are kept like records.
        if (t.IsValueType && !t.IsPrimitive && !t.ContainsGenericParameters && !IsFrameworkType(t) && SceneFields.Of(t).Length > 0) return new RecordCodec(t);
        // Returned instead of throwing, so the table of a type can still be built; the error comes
        // when the member is read or written, and then names the field.
        return new UnsupportedCodec(t);
    }

    /// <summary>
    /// The dot in the prefixes matters: System.Text matches, while a namespace such as SystemsDemo
    /// does not. A type without a namespace is not a framework type.
    /// </summary>
    private static bool IsFrameworkType(Type t) =>
        t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    /// <summary>What kind of JSON value <paramref name="e"/> is, for messages.</summary>
    internal static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => "nothing",
    };

    /// <summary>The value as written, cut short for messages.</summary>
    internal static string Raw(JsonElement e)
    {
        var text = e.GetRawText();
        // A text of 41 characters or more becomes its first 37 plus three dots, so the result is
        // at most 40 long.
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    /// <summary>
    /// Callers must have checked that the value is a JSON string. GetString throws
    /// InvalidOperationException for other kinds too, and that would be reported here as bad text.
    /// </summary>
    protected static string ReadString(JsonElement e, ReadContext ctx)
    {
        try { return e.GetString()!; }
        catch (InvalidOperationException) { throw ctx.Fail("the text is not valid UTF-16 (an unpaired surrogate)"); }
    }

    protected static void CheckDepth(ReadContext ctx, int depth)
    {
        // Depth counts the levels outside this value, so with a limit of 32 a list at depth 31 is
        // the 32nd level and passes, and one at depth 32 is refused.
        if (depth >= ctx.Options.MaxValueDepth) throw ctx.Fail($"values are nested more than {ctx.Options.MaxValueDepth} deep");
    }

    protected static void CheckDepth(WriteContext ctx, int depth)
    {
        // The same bound as for reading, so a value that is written can be read back under the
        // same options.
        if (depth >= ctx.Options.MaxValueDepth) throw ctx.Fail($"values are nested more than {ctx.Options.MaxValueDepth} deep");
    }

    internal static float ReadSingle(JsonElement e, ReadContext ctx)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                // A literal such as 1e39 may parse to infinity instead of failing, so the finite
                // test is needed to refuse it.
                if (e.TryGetSingle(out var f) && float.IsFinite(f)) return f;
                throw ctx.Fail($"{Raw(e)} is out of range for float");
            // JSON has no literals for these three values, so they travel as strings. The spelling
            // must match WriteSingle exactly, including case; other strings are refused even when
            // they hold digits.
            case JsonValueKind.String:
                var s = ReadString(e, ctx);
                if (s == "NaN") return float.NaN;
                if (s == "Infinity") return float.PositiveInfinity;
                if (s == "-Infinity") return float.NegativeInfinity;
                throw ctx.Fail("expected a number, got a string");
            default:
                throw ctx.Fail($"expected a number, got {Kind(e)}");
        }
    }

    internal static void WriteSingle(float f, WriteContext ctx)
    {
        // "R" gives text that parses back to the same float, and the invariant culture keeps the
        // decimal separator a dot, as JSON demands.
        if (float.IsFinite(f)) ctx.Out.Append(f.ToString("R", CultureInfo.InvariantCulture));
        else ctx.Out.Append(float.IsNaN(f) ? "\"NaN\"" : f > 0 ? "\"Infinity\"" : "\"-Infinity\"");
    }
}

internal sealed class BoolCodec : ValueCodec
{
    /// <summary>
    /// Boxed once and reused, since Read returns object and would otherwise allocate for each
    /// boolean.
    /// </summary>
    private static readonly object True = true, False = false;

    public BoolCodec() : base(typeof(bool)) { }

    public override bool IsScalar => true;

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth) => e.ValueKind switch
    {
        JsonValueKind.True => True,
        JsonValueKind.False => False,
        _ => throw ctx.Fail($"expected true or false, got {Kind(e)}"),
    };

    public override void Write(object? value, WriteContext ctx, int indent, int depth) => ctx.Out.Append((bool)value! ? "true" : "false");
}

internal sealed class IntegerCodec : ValueCodec
{
    private readonly TypeCode _code;
    /// <summary>
    /// Decimal holds the whole range of both long and ulong exactly, so one pair of bounds and one
    /// comparison serve all eight integer types.
    /// </summary>
    private readonly decimal _min;
    private readonly decimal _max;

    public IntegerCodec(Type t) : base(t)
    {
        _code = Type.GetTypeCode(t);
        (_min, _max) = _code switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.Int64 => (long.MinValue, long.MaxValue),
            _ => (0m, (decimal)ulong.MaxValue),
        };
    }

    /// <summary>
    /// The enum test applies to the whole list, since the "or" parts form one pattern. Char and
    /// bool have type codes of their own and are not handled here.
    /// </summary>
    public static bool Handles(Type t) => !t.IsEnum && Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    public override bool IsScalar => true;

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        if (e.ValueKind != JsonValueKind.Number) throw ctx.Fail($"expected an integer, got {Kind(e)}");
        // Covers plain integers that fit in a long. For a byte, 300 parses here and then fails the
        // range test; for a ulong, -1 fails it against a minimum of 0.
        if (e.TryGetInt64(out long l))
        {
            if (l < _min || l > _max) throw OutOfRange(e, ctx);
            return Box(l);
        }
        // Values above long.MaxValue, such as 18446744073709551615, fit nothing but a ulong.
        if (_code == TypeCode.UInt64 && e.TryGetUInt64(out ulong u)) return u;
        // Catches whole numbers in another notation: 1.0 and 1e3 are accepted as 1 and 1000, while
        // 1.5 is refused. A number too large for decimal falls through to the range error.
        if (e.TryGetDecimal(out decimal d))
        {
            if (d != decimal.Truncate(d)) throw ctx.Fail($"expected an integer, got {Raw(e)}");
            if (d < _min || d > _max) throw OutOfRange(e, ctx);
            return _code == TypeCode.UInt64 ? (ulong)d : Box((long)d);
        }
        throw OutOfRange(e, ctx);
    }

    private SceneDocumentException OutOfRange(JsonElement e, ReadContext ctx) =>
        ctx.Fail($"{Raw(e)} is out of range for {TypeNames.Of(Type)}");

    /// <summary>
    /// Boxes the value as the exact member type, because unboxing does not convert between integer
    /// types. The casts would drop high bits silently, so callers must check the range first.
    /// </summary>
    private object Box(long l) => _code switch
    {
        TypeCode.SByte => (sbyte)l,
        TypeCode.Byte => (byte)l,
        TypeCode.Int16 => (short)l,
        TypeCode.UInt16 => (ushort)l,
        TypeCode.Int32 => (int)l,
        TypeCode.UInt32 => (uint)l,
        TypeCode.Int64 => l,
        _ => (ulong)l,
    };

    public override void Write(object? value, WriteContext ctx, int indent, int depth) =>
        ctx.Out.Append(((IFormattable)value!).ToString(null, CultureInfo.InvariantCulture));
}

internal sealed class SingleCodec : ValueCodec
{
    public SingleCodec() : base(typeof(float)) { }

    public override bool IsScalar => true;

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth) => ReadSingle(e, ctx);

    public override void Write(object? value, WriteContext ctx, int indent, int depth) => WriteSingle((float)value!, ctx);
}

internal sealed class DoubleCodec : ValueCodec
{
    public DoubleCodec() : base(typeof(double)) { }

    public override bool IsScalar => true;

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                // As in ReadSingle, a literal beyond the range, such as 1e309, may parse to
                // infinity and is refused by the finite test.
                if (e.TryGetDouble(out var d) && double.IsFinite(d)) return d;
                throw ctx.Fail($"{Raw(e)} is out of range for double");
            case JsonValueKind.String:
                var s = ReadString(e, ctx);
                if (s == "NaN") return double.NaN;
                if (s == "Infinity") return double.PositiveInfinity;
                if (s == "-Infinity") return double.NegativeInfinity;
                throw ctx.Fail("expected a number, got a string");
            default:
                throw ctx.Fail($"expected a number, got {Kind(e)}");
        }
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        var d = (double)value!;
        // NaN and the infinities are written as the strings that Read accepts, since a bare NaN
        // would make the document invalid JSON.
        if (double.IsFinite(d)) ctx.Out.Append(d.ToString("R", CultureInfo.InvariantCulture));
        else ctx.Out.Append(double.IsNaN(d) ? "\"NaN\"" : d > 0 ? "\"Infinity\"" : "\"-Infinity\"");
    }
}

internal sealed class DecimalCodec : ValueCodec
{
    public DecimalCodec() : base(typeof(decimal)) { }

    public override bool IsScalar => true;

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        // No strings are accepted here, unlike for float and double, because decimal has no NaN or
        // infinity to spell.
        if (e.ValueKind != JsonValueKind.Number) throw ctx.Fail($"expected a number, got {Kind(e)}");
        return e.TryGetDecimal(out var d) ? d : throw ctx.Fail($"{Raw(e)} is out of range for decimal");
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth) =>
        ctx.Out.Append(((decimal)value!).ToString(CultureInfo.InvariantCulture));
}

internal sealed class StringCodec : ValueCodec
{
    public StringCodec() : base(typeof(string)) { }

    public override bool IsScalar => true;

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth) => e.ValueKind switch
    {
        JsonValueKind.String => ReadString(e, ctx),
        JsonValueKind.Null => null,
        _ => throw ctx.Fail($"expected a string, got {Kind(e)}"),
    };

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        if (value is null) ctx.Out.Append("null");
        else ctx.WriteString((string)value);
    }
}

/// <summary>Enums by name ("A, B" for flag sets); a number is accepted when it is a defined value.</summary>
internal sealed class EnumCodec : ValueCodec
{
    private readonly bool _flags;
    private readonly bool _signed;
    private readonly Dictionary<string, ulong> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds one name per value, the first declared, whereas _byName holds all of them. With A = 1
    /// and B = 1, both names can be read and A is written.
    /// </summary>
    private readonly Dictionary<ulong, string> _byValue = new();
    private readonly (ulong Value, string Name)[] _descending;

    public EnumCodec(Type t) : base(t)
    {
        _flags = t.IsDefined(typeof(FlagsAttribute));
        _signed = Type.GetTypeCode(Enum.GetUnderlyingType(t)) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
        // Declaration order decides which of several names for one value is written.
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken))
        {
            var bits = Bits(f.GetValue(null)!);
            _byName[f.Name] = bits;
            _byValue.TryAdd(bits, f.Name);
        }
        // Largest first, so that names covering several bits are tried before the single bits
        // inside them. Zero is left out because (rest & 0) == 0 holds for any value and would add
        // its name to each combination.
        _descending = _byValue.Where(kv => kv.Key != 0).Select(kv => (kv.Key, kv.Value)).OrderByDescending(p => p.Key).ToArray();
    }

    public override bool IsScalar => true;

    /// <summary>
    /// Brings an enum of any underlying type to one 64-bit key. Signed values are sign-extended, so
    /// -1 becomes all ones; unsigned ones take the other path because ToInt64 would overflow above
    /// long.MaxValue.
    /// </summary>
    private ulong Bits(object value) => _signed
        ? unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture))
        : Convert.ToUInt64(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reverses Bits and returns a boxed value of the enum type itself, not of its underlying
    /// integer.
    /// </summary>
    private object FromBits(ulong bits) => _signed ? Enum.ToObject(Type, unchecked((long)bits)) : Enum.ToObject(Type, bits);

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = ReadString(e, ctx);
            // "A, B" becomes two trimmed names whose bits are joined with OR. Names are
            // case-sensitive, and a trailing comma leaves an empty part that is no name and is
            // refused.
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length > 1 && !_flags) throw ctx.Fail($"\"{text}\" is not a value of {Type.Name} ({Names()})");
            ulong bits = 0;
            foreach (var part in parts)
            {
                if (!_byName.TryGetValue(part, out var v)) throw ctx.Fail($"\"{text}\" is not a value of {Type.Name} ({Names()})");
                bits |= v;
            }
            return FromBits(bits);
        }
        if (e.ValueKind == JsonValueKind.Number)
        {
            ulong bits;
            // A negative number is let through for signed enums alone; for an unsigned one the
            // cast would turn it into a huge value.
            if (e.TryGetInt64(out var l) && (_signed || l >= 0)) bits = unchecked((ulong)l);
            else if (!_signed && e.TryGetUInt64(out var u)) bits = u;
            else throw ctx.Fail($"{Raw(e)} is not a value of {Type.Name} ({Names()})");
            // A number must equal one declared value, even for a flag set: with A = 1 and B = 2,
            // the number 3 is refused unless 3 has a name, while "A, B" is accepted.
            if (!_byValue.ContainsKey(bits)) throw ctx.Fail($"{Raw(e)} is not a value of {Type.Name} ({Names()})");
            return FromBits(bits);
        }
        throw ctx.Fail($"expected a name of {Type.Name}, got {Kind(e)}");
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        var bits = Bits(value!);
        if (_byValue.TryGetValue(bits, out var name))
        {
            ctx.WriteString(name);
            return;
        }
        if (_flags)
        {
            var parts = new List<(ulong, string)>();
            var rest = bits;
            // Takes a name when all its bits are still uncovered, then removes them. With Read =
            // 1, Write = 2, ReadWrite = 3 and Exec = 4, the value 7 takes Exec (rest 3), then
            // ReadWrite (rest 0), and skips the others. Reversed, it is written as "ReadWrite,
            // Exec".
            foreach (var (v, n) in _descending)
            {
                if ((rest & v) != v) continue;
                parts.Add((v, n));
                rest &= ~v;
            }
            // Bits left over have no name, so the value could not be read back by name and fails
            // below.
            if (rest == 0)
            {
                parts.Reverse();
                ctx.WriteString(string.Join(", ", parts.Select(p => p.Item2)));
                return;
            }
        }
        throw ctx.Fail($"{value} is not a defined value of {Type.Name}");
    }

    private string Names()
    {
        // Limits the list in an error message to twelve names, with dots when there are more.
        var names = _byName.Keys.Take(12).ToList();
        return string.Join(", ", names) + (_byName.Count > 12 ? ", ..." : "");
    }
}

/// <summary>Vector2/3/4 and quaternions as arrays of numbers.</summary>
internal sealed class VectorCodec : ValueCodec
{
    private readonly int _n;

    public VectorCodec(Type t) : base(t) => _n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        Span<float> v = stackalloc float[4];
        // The slice is cut to the size of the type, so ReadNumbers demands exactly that many
        // numbers. The quaternion order is X, Y, Z, W, matching Write.
        ReadNumbers(e, ctx, v[.._n], $"expected an array of {_n} numbers");
        if (Type == typeof(Vector2)) return new Vector2(v[0], v[1]);
        if (Type == typeof(Vector3)) return new Vector3(v[0], v[1], v[2]);
        if (Type == typeof(Vector4)) return new Vector4(v[0], v[1], v[2], v[3]);
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The length of into sets the required count; a shorter or longer array is refused before any
    /// number is read.
    /// </summary>
    internal static void ReadNumbers(JsonElement e, ReadContext ctx, Span<float> into, string expected)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail($"{expected}, got {Kind(e)}");
        int count = e.GetArrayLength();
        if (count != into.Length) throw ctx.Fail($"{expected}, got {count}");
        for (int i = 0; i < into.Length; i++)
        {
            // Makes an error name the element at fault. Pop needs no finally, because Fail has
            // already taken the place and the exception ends the read.
            ctx.Place.PushIndex(i);
            into[i] = ReadSingle(e[i], ctx);
            ctx.Place.Pop();
        }
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        // The value is a boxed instance of the declared type; a null from a nullable member is
        // dealt with by NullableCodec before it gets here.
        switch (value)
        {
            case Vector2 a: WriteNumbers(ctx, a.X, a.Y); break;
            case Vector3 b: WriteNumbers(ctx, b.X, b.Y, b.Z); break;
            case Vector4 c: WriteNumbers(ctx, c.X, c.Y, c.Z, c.W); break;
            case Quaternion q: WriteNumbers(ctx, q.X, q.Y, q.Z, q.W); break;
        }
    }

    /// <summary>
    /// Keeps the numbers on one line even in an indented document. The codec is not scalar, though,
    /// so in a list each vector gets its own line.
    /// </summary>
    internal static void WriteNumbers(WriteContext ctx, params ReadOnlySpan<float> values)
    {
        ctx.Out.Append('[');
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) ctx.Out.Append(", ");
            WriteSingle(values[i], ctx);
        }
        ctx.Out.Append(']');
    }
}

/// <summary>Colours as "#RRGGBBAA" when that is exact, otherwise as [r, g, b, a].</summary>
internal sealed class ColorCodec : ValueCodec
{
    public ColorCodec() : base(typeof(Color)) { }

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = ReadString(e, ctx);
            // FromHex signals bad text with FormatException, which is turned into an error that
            // carries the place in the document.
            try { return Color.FromHex(text); }
            catch (FormatException) { throw ctx.Fail($"\"{text}\" is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])"); }
        }
        // Three numbers are accepted as a colour without an alpha value, and the three-argument
        // constructor settles what alpha becomes.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            Span<float> rgb = stackalloc float[3];
            VectorCodec.ReadNumbers(e, ctx, rgb, "expected a colour");
            return new Color(rgb[0], rgb[1], rgb[2]);
        }
        // Other kinds of value and arrays of other lengths also come this way, and ReadNumbers
        // refuses them with this message.
        Span<float> v = stackalloc float[4];
        VectorCodec.ReadNumbers(e, ctx, v, "expected a colour (\"#RRGGBBAA\" or an array of 4 numbers)");
        return new Color(v[0], v[1], v[2], v[3]);
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        var c = (Color)value!;
        // Rounds the channels to bytes and turns them back into floats. The short form is used
        // when all four return bit for bit; one channel that does not is enough to write the whole
        // colour as numbers.
        var bytes = Color.FromBytes(c.R8, c.G8, c.B8, c.A8);
        if (Same(bytes.R, c.R) && Same(bytes.G, c.G) && Same(bytes.B, c.B) && Same(bytes.A, c.A))
            ctx.Out.Append(CultureInfo.InvariantCulture, $"\"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}\"");
        else
            VectorCodec.WriteNumbers(ctx, c.R, c.G, c.B, c.A);
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>
/// Boxing a nullable gives either null or a box of the inner type, so the inner codec can be used
/// unchanged for both directions. A nullable adds no nesting level, and depth is passed on as it
/// came.
/// </summary>
internal sealed class NullableCodec : ValueCodec
{
    private readonly Type _under;

    public NullableCodec(Type t, Type under) : base(t) => _under = under;

    public override bool IsScalar => For(_under).IsScalar;

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth) =>
        e.ValueKind == JsonValueKind.Null ? null : For(_under).Read(e, ctx, slot, depth);

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        if (value is null) ctx.Out.Append("null");
        else For(_under).Write(value, ctx, indent, depth);
    }
}

/// <summary>Common shape of {"ref": id}.</summary>
internal abstract class RefCodec : ValueCodec
{
    protected RefCodec(Type t) : base(t) { }

    /// <summary>The plan the id names, or null for a JSON null.</summary>
    protected static object? Target(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail($"expected {{\"ref\": id}} or null, got {Kind(e)}");
        int id = 0;
        bool found = false;
        // Accepts one "ref" key and nothing else; found is there to refuse a second one, which
        // JSON itself would allow.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "ref" || found || !p.Value.TryGetInt32(out id))
                throw ctx.Fail($"expected {{\"ref\": id}} or null, got {Raw(e)}");
            found = true;
        }
        if (!found) throw ctx.Fail("expected {\"ref\": id} or null, got {}");
        // The id may name an object or a component, so the result is an ObjectPlan or a
        // ComponentPlan, and each codec decides what either means for its field.
        return ctx.Lookup(id) ?? throw ctx.Fail($"no object or component has id {id}");
    }

    protected static void WriteId(WriteContext ctx, int id) => ctx.Out.Append("{\"ref\": ").Append(id).Append('}');

    /// <summary>
    /// An object outside the written set has no id, so a subtree whose fields point outside itself
    /// cannot be written.
    /// </summary>
    protected static int ObjectId(WriteContext ctx, SceneObject o) =>
        ctx.TryGetObjectId(o, out var id) ? id : throw ctx.Fail($"refers to object \"{o.Transform.PathName}\", which is not among the written objects");

    /// <summary>
    /// A reference to a destroyed object or component is written as null, as if the field were
    /// empty.
    /// </summary>
    protected static bool Gone(object? value) => value is null || value is SceneObject { IsDestroyed: true } || value is Component { IsDestroyed: true };
}

internal sealed class ObjectRefCodec : RefCodec
{
    public ObjectRefCodec() : base(typeof(SceneObject)) { }

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        switch (Target(e, ctx))
        {
            case null: return null;
            // The live object may not exist yet, so the slot is recorded and Deferred tells the
            // caller to leave the member alone.
            case ObjectPlan o: ctx.AddFixup(slot, o, transform: false); return Deferred;
            // A component id is accepted in an object field and stands for the object that owns
            // the component.
            case ComponentPlan c: ctx.AddFixup(slot, c.Owner, transform: false); return Deferred;
            default: return null;
        }
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        if (Gone(value)) ctx.Out.Append("null");
        else WriteId(ctx, ObjectId(ctx, (SceneObject)value!));
    }
}

internal sealed class TransformRefCodec : RefCodec
{
    public TransformRefCodec() : base(typeof(Transform)) { }

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        switch (Target(e, ctx))
        {
            case null: return null;
            case ObjectPlan o: ctx.AddFixup(slot, o, transform: true); return Deferred;
            // A component id leads to the transform of its owner, in the same way as an object id
            // does.
            case ComponentPlan c: ctx.AddFixup(slot, c.Owner, transform: true); return Deferred;
            default: return null;
        }
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        if (Gone(value)) ctx.Out.Append("null");
        else WriteId(ctx, ObjectId(ctx, ((Transform)value!).Owner));
    }
}

/// <summary>
/// A component field: a component id, or an object id meaning that object's first component of
/// the field's type (its transform when the field's type is a base of Transform).
/// </summary>
internal sealed class ComponentRefCodec : RefCodec
{
    /// <summary>
    /// True for a field declared as Component itself, for example. An object id in such a field
    /// then means the object's transform and not its first listed component.
    /// </summary>
    private readonly bool _takesTransform;

    public ComponentRefCodec(Type t) : base(t) => _takesTransform = t.IsAssignableFrom(typeof(Transform));

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        switch (Target(e, ctx))
        {
            case null:
                return null;
            case ComponentPlan c:
                // Unlike objects and transforms, a component is returned at once, so component
                // instances must have been created before any fields are read.
                if (Type.IsInstanceOfType(c.Instance)) return c.Instance;
                throw ctx.Fail($"id {c.Id} is a {c.TypeName} component, not a {TypeNames.Of(Type)}");
            case ObjectPlan o:
                if (_takesTransform)
                {
                    ctx.AddFixup(slot, o, transform: true);
                    return Deferred;
                }
                // The first match in the plan's order wins. To point at a later component of the
                // same type, the document must use that component's own id.
                foreach (var c in o.Components)
                    if (Type.IsInstanceOfType(c.Instance)) return c.Instance;
                throw ctx.Fail($"id {o.Id} is object \"{o.Path()}\", which has no {TypeNames.Of(Type)} component");
            default:
                return null;
        }
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        if (Gone(value)) { ctx.Out.Append("null"); return; }
        switch (value)
        {
            // Must stay above the Component case, which also matches a transform but would find no
            // id for it. The object id written here reads back as the transform through
            // _takesTransform.
            case Transform t: WriteId(ctx, ObjectId(ctx, t.Owner)); break;
            case Component c:
                if (!ctx.TryGetComponentId(c, out var id))
                    throw ctx.Fail(c.IsAttached
                        ? $"refers to the {c.GetType().Name} of \"{c.Owner.Transform.PathName}\", which is not among the written objects"
                        : $"refers to a {c.GetType().Name} that is not attached to an object");
                WriteId(ctx, id);
                break;
            // Reached when the field is declared as an interface and holds an object that
            // implements it without being a component.
            default:
                throw ctx.Fail($"holds a {value!.GetType().Name}, which is not a component");
        }
    }
}

/// <summary>{"asset": "name"}, found through the caller's resolver.</summary>
internal sealed class AssetCodec : ValueCodec
{
    public AssetCodec(Type t) : base(t) { }

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        string? name = null;
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // One "asset" key with a string value is accepted; a second one, another key or
                // another kind of value is refused.
                if (p.Name != "asset" || name is not null || p.Value.ValueKind != JsonValueKind.String)
                    throw ctx.Fail($"expected {{\"asset\": \"name\"}} or null, got {Raw(e)}");
                name = ReadString(p.Value, ctx);
            }
        }
        // Reached both by values that are no object and by an empty object, which passes the loop
        // without setting a name.
        if (name is null) throw ctx.Fail($"expected {{\"asset\": \"name\"}} or null, got {Kind(e)}");
        if (ctx.Assets is null) throw ctx.Fail($"no {TypeNames.Of(Type)} asset named \"{name}\" (no assets were given)");
        Asset? found;
        // Whatever the resolver throws is reported with the field's place. A
        // SceneDocumentException passes unchanged, since wrapping it would bury its own place in
        // the message.
        try { found = ctx.Assets.Resolve(name, Type); }
        catch (Exception x) when (x is not SceneDocumentException) { throw ctx.Fail($"asset \"{name}\" could not be loaded: {x.Message}"); }
        if (found is null) throw ctx.Fail($"no {TypeNames.Of(Type)} asset named \"{name}\"");
        // The resolver's result is declared as Asset, so its type is checked here before it can be
        // set into a field of a narrower type.
        if (!Type.IsInstanceOfType(found)) throw ctx.Fail($"asset \"{name}\" is a {found.GetType().Name}, not a {TypeNames.Of(Type)}");
        return found;
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        if (value is null) { ctx.Out.Append("null"); return; }
        var asset = (Asset)value;
        // The name is all that the document keeps of an asset, so one without a name could not be
        // found again on reading.
        if (string.IsNullOrEmpty(asset.Name)) throw ctx.Fail($"the {asset.GetType().Name} asset has no name, so it cannot be referred to");
        ctx.Out.Append("{\"asset\": ");
        ctx.WriteString(asset.Name);
        ctx.Out.Append('}');
    }
}

/// <summary>Arrays and List&lt;T&gt; of any supported element type.</summary>
internal sealed class ListCodec : ValueCodec
{
    private readonly Type _element;

    public ListCodec(Type t, Type element) : base(t) => _element = element;

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail($"expected an array, got {Kind(e)}");
        CheckDepth(ctx, depth);
        var codec = For(_element);
        int n = e.GetArrayLength();
        Array? array = Type.IsArray ? Array.CreateInstance(_element, n) : null;
        IList? list = array is null ? (IList)Activator.CreateInstance(Type)! : null;
        // The container exists before its elements are read, so that a reference inside it can
        // record a Slot pointing at the container and its own index.
        object container = (object?)array ?? list!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            ctx.Place.PushIndex(i);
            var v = codec.Read(item, ctx, new Slot(container, null, i), depth + 1);
            // Stores null to hold the position. Without it, later elements of a list would move
            // down and the recorded index would point at the wrong one.
            if (v == Deferred) v = null;
            if (array is not null) array.SetValue(v, i);
            else list!.Add(v);
            ctx.Place.Pop();
            i++;
        }
        return container;
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        if (value is null) { ctx.Out.Append("null"); return; }
        CheckDepth(ctx, depth);
        // Arrays and List<T> both implement IList, so one loop writes either.
        var items = (IList)value;
        if (items.Count == 0) { ctx.Out.Append("[]"); return; }
        var codec = For(_element);
        ctx.Out.Append('[');
        for (int i = 0; i < items.Count; i++)
        {
            // Scalars stay on one line, as in [1, 2, 3]. Other elements each start a line, so the
            // comma takes no space after it and the closing bracket gets its own line.
            if (i > 0) ctx.Out.Append(codec.IsScalar ? ", " : ",");
            if (!codec.IsScalar) ctx.Line(indent + 1);
            ctx.Place.PushIndex(i);
            codec.Write(items[i], ctx, indent + 1, depth + 1);
            ctx.Place.Pop();
        }
        if (!codec.IsScalar) ctx.Line(indent);
        ctx.Out.Append(']');
    }
}

/// <summary>The scene members of a type, by name, with their codecs (shared by components and records).</summary>
internal sealed class MemberTable
{
    private static readonly ConcurrentDictionary<Type, MemberTable> Cache = new();

    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    /// <summary>
    /// Two threads may both build this array on first use. Either result will do, because
    /// ValueCodec.For hands out the cached codecs.
    /// </summary>
    private ValueCodec[]? _codecs;

    private MemberTable(Type type)
    {
        Type = type;
        Members = SceneFields.Of(type);
        for (int i = 0; i < Members.Length; i++) _index.TryAdd(Members[i].Name, i);
    }

    public Type Type { get; }
    public SceneMember[] Members { get; }

    public static MemberTable For(Type type) => Cache.GetOrAdd(type, t => new MemberTable(t));

    /// <summary>Makes the readers of every member now rather than at the first document.</summary>
    public void Warm() => _ = Codecs;

    // Made on first use, so types that contain themselves (through lists) do not recurse here.
    private ValueCodec[] Codecs => _codecs ??= Members.Select(m => ValueCodec.For(m.Type)).ToArray();

    /// <summary>Fills <paramref name="target"/> from a JSON object of member values.</summary>
    public void Read(object target, JsonElement e, ReadContext ctx, int depth, bool isRecord)
    {
        var codecs = Codecs;
        // Marks members already given. Up to 128 flags live on the stack; a larger type uses the
        // heap, which keeps the stack use of each nested record small.
        Span<bool> seen = Members.Length <= 128 ? stackalloc bool[Members.Length] : new bool[Members.Length];
        // Runs over what the document gives, not over the members, so a member that is left out
        // keeps the value its constructor gave it.
        foreach (var p in e.EnumerateObject())
        {
            if (!_index.TryGetValue(p.Name, out int i))
                throw ctx.Fail(isRecord ? $"{TypeNames.Of(Type)} has no field \"{p.Name}\"" : $"unknown field \"{p.Name}\"");
            if (seen[i]) throw ctx.Fail($"field \"{p.Name}\" is given twice");
            seen[i] = true;
            ctx.Place.PushField(p.Name);
            var member = Members[i];
            // The index is -1 because the member alone says where the value goes. Depth is passed
            // on unchanged, as RecordCodec has already counted the record.
            var v = codecs[i].Read(p.Value, ctx, new Slot(target, member, -1), depth);
            // A deferred value must not be set: Deferred is a marker object, not a value of the
            // member's type, and the fixup fills the member later.
            if (v != ValueCodec.Deferred)
            {
                // Reflection wraps an exception from a property setter, so the inner message is
                // the one that tells what went wrong.
                try { member.Set(target, v); }
                catch (TargetInvocationException x) { throw ctx.Fail($"could not be set: {x.InnerException?.Message ?? x.Message}"); }
            }
            ctx.Place.Pop();
        }
    }

    /// <summary>Writes every member of <paramref name="source"/> as a JSON object.</summary>
    public void Write(object source, WriteContext ctx, int indent, int depth)
    {
        if (Members.Length == 0) { ctx.Out.Append("{}"); return; }
        var codecs = Codecs;
        ctx.Out.Append('{');
        // Each member is written, even when it holds a default, unlike the object keys in
        // SceneDocumentWriter. Changing a default in code therefore does not alter values already
        // saved.
        for (int i = 0; i < Members.Length; i++)
        {
            if (i > 0) ctx.Out.Append(',');
            ctx.Line(indent + 1);
            ctx.WriteString(Members[i].Name);
            ctx.Out.Append(": ");
            ctx.Place.PushField(Members[i].Name);
            object? value;
            // A property getter may throw; its inner message is reported along with the field
            // pushed just above.
            try { value = Members[i].Get(source); }
            catch (TargetInvocationException x) { throw ctx.Fail($"could not be read: {x.InnerException?.Message ?? x.Message}"); }
            codecs[i].Write(value, ctx, indent + 1, depth);
            ctx.Place.Pop();
        }
        ctx.Line(indent);
        ctx.Out.Append('}');
    }
}

/// <summary>Nested record classes, written inline as objects of their members.</summary>
internal sealed class RecordCodec : ValueCodec
{
    public RecordCodec(Type t) : base(t) { }

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail($"expected an object, got {Kind(e)}");
        CheckDepth(ctx, depth);
        object instance;
        // Runs the type's parameterless constructor, which also supplies the values of fields
        // missing from the document. An exception from inside it arrives wrapped and is reported
        // by its inner message.
        try { instance = Activator.CreateInstance(Type)!; }
        catch (TargetInvocationException x) { throw ctx.Fail($"a {TypeNames.Of(Type)} could not be created: {x.InnerException?.Message ?? x.Message}"); }
        MemberTable.For(Type).Read(instance, e, ctx, depth + 1, isRecord: true);
        return instance;
    }

    public override void Write(object? value, WriteContext ctx, int indent, int depth)
    {
        if (value is null) { ctx.Out.Append("null"); return; }
        // Read creates the declared type, so a subclass would lose its type and its extra fields;
        // it is refused instead of being cut down.
        if (value.GetType() != Type)
            throw ctx.Fail($"holds a {TypeNames.Of(value.GetType())} where a {TypeNames.Of(Type)} is declared; only the declared type can be written");
        CheckDepth(ctx, depth);
        // Holds the records that enclose this one, compared by reference, and the entry is removed
        // after writing. A record that contains itself is refused, while one shared by two fields
        // is written twice and reads back as two instances.
        if (!ctx.Visiting.Add(value)) throw ctx.Fail($"the {TypeNames.Of(Type)} value contains itself");
        MemberTable.For(Type).Write(value, ctx, indent, depth + 1);
        ctx.Visiting.Remove(value);
    }
}

/// <summary>
/// Fails in both directions, so a member of such a type stops the writing of its component even
/// when its value is null.
/// </summary>
internal sealed class UnsupportedCodec : ValueCodec
{
    public UnsupportedCodec(Type t) : base(t) { }

    private string Reason => $"members of type {TypeNames.Of(Type)} cannot be kept in a scene document (mark run-time state [RuntimeOnly])";

    public override object? Read(JsonElement e, ReadContext ctx, in Slot slot, int depth) => throw ctx.Fail(Reason);

    public override void Write(object? value, WriteContext ctx, int indent, int depth) => throw ctx.Fail(Reason);
}
