/*
 * Checks the byte layout of records that XConvert turns into images, one field at a time and by
 * reflection, so that a test can name the record type and the field at run time. Mark builds a
 * marker of the field's type, sets it through the path, converts the record and decodes it again;
 * its caller compares image with expected and marker with back. Resolve is the path parser that
 * reading, writing and typing a field share.
 */
using System.Reflection;
using System.Text;
using Norva.Client.common;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// Pins a record field to its offset: the field alone is set to a marker whose every byte is non-zero, so a field
/// shifted, widened or shortened shows in the image. Paths name nested fields with "." and array elements with "[k]".
/// </summary>
internal static class RecordLayout
{
    public static int Size(Type type) =>
        (int)typeof(XConvert).GetMethod(nameof(XConvert.GetObjectSize))!.MakeGenericMethod(type).Invoke(null, null)!;

    public static object Decode(Type type, byte[] image) =>
        typeof(XConvert).GetMethod(nameof(XConvert.ToObject), new[] { typeof(byte[]) })!.MakeGenericMethod(type).Invoke(null, new object[] { image })!;

    /// <summary>The image of a new record with only the field set, and the field's value read back from it.</summary>
    public static (byte[] image, byte[] expected, object marker, object back) Mark(Type type, string path, int offset, int size)
    {
        object record = Activator.CreateInstance(type)!;
        object marker = Marker(FieldType(record, path), size, out byte[] bytes);
        Set(record, path, marker);
        byte[] image = XConvert.ToByte(record);
        // Zero everywhere but in the marked field, so the comparison relies on a new record's
        // other fields converting to zero bytes.
        var expected = new byte[image.Length];
        bytes.CopyTo(expected, offset);
        // The string marker is longer than its field, so it is trimmed to what the field can give
        // back.
        return (image, expected, marker is string s ? s[..size] : marker, Get(Decode(type, image), path));
    }

    private static Type FieldType(object record, string path)
    {
        (object owner, FieldInfo f, int index) = Resolve(record, path);
        return index < 0 ? f.FieldType : f.FieldType.GetElementType()!;
    }

    private static void Set(object record, string path, object value)
    {
        (object owner, FieldInfo f, int index) = Resolve(record, path);
        if (index < 0)
        {
            f.SetValue(owner, value);
        }
        else
        {
            ((Array)f.GetValue(owner)!).SetValue(value, index);
        }
    }

    private static object Get(object record, string path)
    {
        (object owner, FieldInfo f, int index) = Resolve(record, path);
        return index < 0 ? f.GetValue(owner)! : ((Array)f.GetValue(owner)!).GetValue(index)!;
    }

    /// <summary>
    /// Walks to the object that owns the last name: "a.b[2]" gives the object in a, its field b and
    /// index 2, and a plain field gives index -1. Only the last name may carry an index. For Set,
    /// nested records must be classes, since GetValue returns a struct as a boxed copy and the
    /// write would not reach the record.
    /// </summary>
    private static (object owner, FieldInfo field, int index) Resolve(object record, string path)
    {
        string[] names = path.Split('.');
        object owner = record;
        for (int i = 0; i < names.Length - 1; i++)
        {
            owner = owner.GetType().GetField(names[i])!.GetValue(owner)!;
        }
        string last = names[^1];
        int index = -1;
        int bracket = last.IndexOf('[');
        if (bracket >= 0)
        {
            index = int.Parse(last[(bracket + 1)..^1]);
            last = last[..bracket];
        }
        FieldInfo field = owner.GetType().GetField(last) ?? throw new ArgumentException("no field " + path);
        return (owner, field, index);
    }

    /// <summary>
    /// Eight bytes, enough for a long, and all different, so that swapped bytes show as well.
    /// </summary>
    private static readonly byte[] Pattern = { 0xA1, 0xB2, 0xC3, 0xD4, 0xE5, 0xF6, 0x17, 0x28 };

    private static object Marker(Type t, int size, out byte[] bytes)
    {
        if (t == typeof(string))
        {
            bytes = Enumerable.Repeat((byte)'Z', size).ToArray();
            return new string('Z', size + 3); // longer than the field: it must be cut at exactly its size
        }
        int width = System.Runtime.InteropServices.Marshal.SizeOf(t);
        // A wrong size in the test's own table stops here: an int listed with 8 bytes throws
        // instead of giving a misleading image.
        if (width != size)
        {
            throw new ArgumentException(t.Name + " is " + width + " bytes, not " + size);
        }
        bytes = Pattern[..width];
        // The casts box each value in its own type. Without them the arms would share the common
        // type float, and an int field would refuse the value.
        return t switch
        {
            _ when t == typeof(sbyte) => (object)unchecked((sbyte)bytes[0]),
            _ when t == typeof(int) => (object)BitConverter.ToInt32(bytes),
            _ when t == typeof(long) => (object)BitConverter.ToInt64(bytes),
            _ when t == typeof(float) => (object)BitConverter.ToSingle(bytes),
            _ => throw new ArgumentException("no marker for " + t.Name),
        };
    }

    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
