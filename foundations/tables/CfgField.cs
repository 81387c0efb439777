/*
 * Binds one named field of a row class to its storage and to the chunk reader for its kind.
 * CfgTable calls the static factories while a layout is declared, and each wraps an accessor in
 * the matching private subclass. Load then takes a value from the chunk and writes it through the
 * accessor's reference, while GetValue and SetValue reach the same storage with boxed values.
 */
using basetools.DataCenterLite;

namespace SchemeTables;

/// <summary>
/// A row field bound to its storage. Loading is one virtual call and one delegate call per
/// field, with no reflection, so tables of many thousand rows load quickly.
/// </summary>
public abstract class CfgField<TRow> : ICfgField
{
    protected CfgField(string name, CfgFieldKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }
    public CfgFieldKind Kind { get; }
    /// <summary>
    /// Derived from Kind, so width and kind can't disagree: 12 bytes for Int3, 4 for the others.
    /// </summary>
    public int Width => Kind.Width();

    /// <summary>
    /// Reads from wherever the chunk stands, so fields must be loaded in record order.
    /// </summary>
    public abstract void Load(TRow row, IDataChunk chunk);

    /// <summary>The stored value, boxed: int, uint, float, string, int[], uint[] or float[]. Absent texts and lists read as empty.</summary>
    public abstract object GetValue(TRow row);

    /// <summary>Stores a value of exactly the field's type (an int[] of three for <see cref="CfgFieldKind.Int3"/>).</summary>
    public abstract void SetValue(TRow row, object? value);

    internal static CfgField<TRow> Int(string name, CfgRef<TRow, int> at) => new IntField(name, at);
    internal static CfgField<TRow> UInt(string name, CfgRef<TRow, uint> at) => new UIntField(name, at);
    internal static CfgField<TRow> Float(string name, CfgRef<TRow, float> at) => new FloatField(name, at);
    internal static CfgField<TRow> Text(string name, CfgRef<TRow, string?> at) => new TextField(name, at);
    /// <summary>
    /// A length of -1 means any length: it is passed to the array reader and also turns off the
    /// length test in SetValue.
    /// </summary>
    internal static CfgField<TRow> IntList(string name, CfgRef<TRow, int[]?> at) => new IntListField(name, CfgFieldKind.IntList, at, -1);
    /// <summary>
    /// Shares the list class but fixes the length at 3, because these ints lie inline in the record
    /// and not behind an offset.
    /// </summary>
    internal static CfgField<TRow> Int3(string name, CfgRef<TRow, int[]?> at) => new IntListField(name, CfgFieldKind.Int3, at, 3);
    internal static CfgField<TRow> UIntList(string name, CfgRef<TRow, uint[]?> at) => new UIntListField(name, at);
    internal static CfgField<TRow> FloatList(string name, CfgRef<TRow, float[]?> at) => new FloatListField(name, at);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression
    /// after ?? or in a conditional. Null is handled apart because it has no type to name.
    /// </summary>
    private ArgumentException WrongType(object? value) =>
        new($"{Name}: a {Kind} field can't hold {(value == null ? "null" : value.GetType().Name)}");

    private sealed class IntField(string name, CfgRef<TRow, int> at) : CfgField<TRow>(name, CfgFieldKind.Int)
    {
        /// <summary>
        /// The accessor returns a reference, so assigning to the call writes the row's own field.
        /// </summary>
        public override void Load(TRow row, IDataChunk chunk) => at(row) = chunk.ReadINT32();
        public override object GetValue(TRow row) => at(row);
        /// <summary>
        /// Only a boxed int matches; a boxed uint or long is not converted but throws, and the row
        /// keeps its old value.
        /// </summary>
        public override void SetValue(TRow row, object? value) => at(row) = value is int v ? v : throw WrongType(value);
    }

    private sealed class UIntField(string name, CfgRef<TRow, uint> at) : CfgField<TRow>(name, CfgFieldKind.UInt)
    {
        public override void Load(TRow row, IDataChunk chunk) => at(row) = chunk.ReadUINT32();
        public override object GetValue(TRow row) => at(row);
        /// <summary>
        /// A boxed 5 is an int and is refused here; the caller has to pass 5u.
        /// </summary>
        public override void SetValue(TRow row, object? value) => at(row) = value is uint v ? v : throw WrongType(value);
    }

    private sealed class FloatField(string name, CfgRef<TRow, float> at) : CfgField<TRow>(name, CfgFieldKind.Float)
    {
        public override void Load(TRow row, IDataChunk chunk) => at(row) = chunk.ReadFLOAT();
        public override object GetValue(TRow row) => at(row);
        public override void SetValue(TRow row, object? value) => at(row) = value is float v ? v : throw WrongType(value);
    }

    private sealed class TextField(string name, CfgRef<TRow, string?> at) : CfgField<TRow>(name, CfgFieldKind.Text)
    {
        public override void Load(TRow row, IDataChunk chunk) => at(row) = chunk.ReadSTRING();
        /// <summary>
        /// The field may hold null, for instance in a row that was never loaded; callers get an
        /// empty string instead.
        /// </summary>
        public override object GetValue(TRow row) => at(row) ?? string.Empty;
        /// <summary>
        /// Null throws as a wrong type, so a text can be set to empty but not back to null.
        /// </summary>
        public override void SetValue(TRow row, object? value) => at(row) = value as string ?? throw WrongType(value);
    }

    private sealed class IntListField(string name, CfgFieldKind kind, CfgRef<TRow, int[]?> at, int length) : CfgField<TRow>(name, kind)
    {
        public override void Load(TRow row, IDataChunk chunk) => at(row) = chunk.ReadINT32_Array(length);
        /// <summary>
        /// Math.Max turns the any-length marker -1 into 0, so a null IntList reads as an empty
        /// array and a null Int3 as three zeros. This substitute is not stored, so writing to it
        /// doesn't change the row.
        /// </summary>
        public override object GetValue(TRow row) => at(row) ?? new int[Math.Max(length, 0)];

        public override void SetValue(TRow row, object? value)
        {
            // With length 3 an array of two throws; with length -1 the second test is skipped and
            // an array of any length passes.
            if (value is not int[] v || (length >= 0 && v.Length != length))
                throw WrongType(value);
            // The array itself is stored, not a copy, so a later change by the caller shows in the
            // row.
            at(row) = v;
        }
    }

    private sealed class UIntListField(string name, CfgRef<TRow, uint[]?> at) : CfgField<TRow>(name, CfgFieldKind.UIntList)
    {
        public override void Load(TRow row, IDataChunk chunk) => at(row) = chunk.ReadUINT32_Array(-1);
        public override object GetValue(TRow row) => at(row) ?? Array.Empty<uint>();
        /// <summary>
        /// Like the int lists, this keeps the caller's array by reference and refuses null.
        /// </summary>
        public override void SetValue(TRow row, object? value) => at(row) = value as uint[] ?? throw WrongType(value);
    }

    private sealed class FloatListField(string name, CfgRef<TRow, float[]?> at) : CfgField<TRow>(name, CfgFieldKind.FloatList)
    {
        public override void Load(TRow row, IDataChunk chunk) => at(row) = chunk.ReadFLOAT_Array(-1);
        /// <summary>
        /// A null list reads as the shared empty array, which has no elements a caller could
        /// change.
        /// </summary>
        public override object GetValue(TRow row) => at(row) ?? Array.Empty<float>();
        public override void SetValue(TRow row, object? value) => at(row) = value as float[] ?? throw WrongType(value);
    }
}
