using System.Buffers.Binary;
using System.Globalization;
using System.Reflection;
using Norva.Client.common;
using Xunit;

namespace Norva.Testing;

/// <summary>
/// Pins a wire record: its size, and every field after the 12-byte header at its offset. Each field is set alone
/// to distinct non-zero bytes of its whole width, so a field shifted, widened, shortened or left out shows in the
/// image; the rest (header, padding) must stay zero, and the image must read back to itself.
/// </summary>
public static class RecordLayoutPin
{
    /// <summary>
    /// <paramref name="layout"/> names every field after the header with its offset ("cTableNumExtra:12 f2StickDir:16"),
    /// in declaration order, base class first; nested records are not markable and must not be listed.
    /// </summary>
    public static void Check(Type type, int size, string layout, bool headerFirst = true)
    {
        object fresh = Activator.CreateInstance(type);
        byte[] empty = XConvert.ToByte(fresh);
        Assert.Equal(size, empty.Length);
        Assert.All(empty, b => Assert.Equal(0, b));
        Assert.Equal(size, (int)typeof(XConvert).GetMethod(nameof(XConvert.GetObjectSize)).MakeGenericMethod(type).Invoke(null, null));

        (string Name, int Offset)[] fields = layout.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => (f.Split(':')[0], int.Parse(f.Split(':')[1], CultureInfo.InvariantCulture))).ToArray();
        // declared in this order, and nothing else
        Assert.Equal(fields.Select(f => f.Name), RecordPlan.OrderedFields(type).Select(f => f.Name).Skip(headerFirst ? 1 : 0));

        object record = Activator.CreateInstance(type);
        var expected = new byte[size];
        for (int k = 0; k < fields.Length; k++)
        {
            FieldInfo field = type.GetField(fields[k].Name);
            byte[] marker = Marker(field, k);
            field.SetValue(record, FromBytes(field.FieldType, marker));
            marker.CopyTo(expected, fields[k].Offset);
        }
        byte[] image = XConvert.ToByte(record);
        Assert.Equal(expected, image);

        object back = typeof(XConvert).GetMethod(nameof(XConvert.ToObject), new[] { typeof(byte[]) }).MakeGenericMethod(type).Invoke(null, new object[] { image });
        Assert.Equal(expected, XConvert.ToByte(back));
    }

    // Distinct non-zero bytes per field, the whole width of the field; a float keeps a plain exponent.
    private static byte[] Marker(FieldInfo field, int k)
    {
        int width = Width(field);
        byte[] b = Enumerable.Range(0, width).Select(j => (byte)(0x21 + ((k * 7 + j) % 90))).ToArray();
        Type element = field.FieldType.IsArray ? field.FieldType.GetElementType() : field.FieldType;
        if (element == typeof(float))
        {
            for (int i = 3; i < b.Length; i += 4)
            {
                b[i] = 0x41;
            }
        }
        return b;
    }

    private static int Width(FieldInfo field)
    {
        Type t = field.FieldType;
        int count = field.GetCustomAttribute<MyAttribute>()?.SizeConst ?? 1;
        if (t == typeof(string))
        {
            return count;
        }
        Type element = t.IsArray ? t.GetElementType() : t;
        return count * System.Runtime.InteropServices.Marshal.SizeOf(element);
    }

    private static object FromBytes(Type t, byte[] b)
    {
        if (t == typeof(string))
        {
            return System.Text.Encoding.ASCII.GetString(b);
        }
        if (t.IsArray)
        {
            Type element = t.GetElementType();
            int width = System.Runtime.InteropServices.Marshal.SizeOf(element);
            var array = Array.CreateInstance(element, b.Length / width);
            for (int i = 0; i < array.Length; i++)
            {
                array.SetValue(FromBytes(element, b[(i * width)..((i + 1) * width)]), i);
            }
            return array;
        }
        return t switch
        {
            _ when t == typeof(sbyte) => (object)unchecked((sbyte)b[0]),
            _ when t == typeof(byte) => (object)b[0],
            _ when t == typeof(short) => (object)BinaryPrimitives.ReadInt16LittleEndian(b),
            _ when t == typeof(ushort) => (object)BinaryPrimitives.ReadUInt16LittleEndian(b),
            _ when t == typeof(int) => (object)BinaryPrimitives.ReadInt32LittleEndian(b),
            _ when t == typeof(uint) => (object)BinaryPrimitives.ReadUInt32LittleEndian(b),
            _ when t == typeof(long) => (object)BinaryPrimitives.ReadInt64LittleEndian(b),
            _ when t == typeof(float) => (object)BinaryPrimitives.ReadSingleLittleEndian(b),
            _ => throw new ArgumentException("no marker for " + t.Name),
        };
    }
}
