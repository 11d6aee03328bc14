using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Norva.Client.common;

namespace Norva.Bench;

/// <summary>
/// A 4 MiB stream of frames of mixed sizes fed through the frame cutter in socket-sized reads, beside a plain copy
/// of the same bytes in the same reads. The cutter hands every payload out as a fresh array of its own, so it pays
/// for fresh memory as well as for the copy: <see cref="AllocateOnly"/> shows that part alone and
/// <see cref="CopyIntoNewArrays"/> the two together, the floor of any cutter that hands out arrays.
/// What fresh memory costs depends on how much the runtime allocates between collections, which it sizes from the
/// processor's last-level cache: so each figure is taken twice, with the nursery the runtime picks on this machine
/// and with a 16 MiB one, about what it picks for a 20 MiB cache (this machine reports 300 MiB).
/// Medians and minimums are shown beside the means: on a shared machine they move less.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByJob)]
[Config(typeof(NurseryConfig))]
public class FrameCutterBench
{
    private sealed class NurseryConfig : ManualConfig
    {
        public NurseryConfig()
        {
            Job runs = Job.Default.WithWarmupCount(5).WithIterationCount(20);
            AddJob(runs.WithId("OwnNursery"));
            AddJob(runs.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_GCgen0size", "0x1000000")).WithId("Nursery16MiB"));
        }
    }

    private const int StreamBytes = 4 << 20;
    private const int ReadSize = SocketDispatcher.RECEIVE_BUFFER_SIZE;

    private byte[][] _reads;
    private byte[] _copyTarget;
    private byte[] _readBuffer;
    private int _frames;
    private byte[] _all;
    private int[] _payloadSizes;

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(5);
        var pack = new DataPackDefault();
        var stream = new MemoryStream();
        var sizes = new List<int>();
        while (stream.Length < StreamBytes)
        {
            // mostly small records, some larger lists, a few of the largest frames
            int roll = rnd.Next(100);
            int size = roll < 70 ? rnd.Next(12, 200) : roll < 95 ? rnd.Next(200, 2000) : rnd.Next(2000, DataPackDefault.MAX_PAYLOAD_SIZE + 1);
            stream.Write(pack.Pack(new byte[size], false));
            sizes.Add(size);
            _frames++;
        }
        byte[] all = stream.ToArray();
        _all = all;
        _payloadSizes = sizes.ToArray();
        _reads = new byte[(all.Length + ReadSize - 1) / ReadSize][];
        for (int i = 0; i < _reads.Length; i++)
        {
            int n = Math.Min(ReadSize, all.Length - i * ReadSize);
            _reads[i] = all.AsSpan(i * ReadSize, n).ToArray();
        }
        _copyTarget = new byte[all.Length];
        _readBuffer = new byte[ReadSize];
    }

    public int TotalBytes => _reads.Sum(r => r.Length);

    // Each byte copied once to a place of its own, as the cut payloads are.
    [Benchmark(Baseline = true)]
    public int CopyBytes()
    {
        byte[] target = _copyTarget;
        int at = 0;
        foreach (byte[] read in _reads)
        {
            Buffer.BlockCopy(read, 0, target, at, read.Length);
            at += read.Length;
        }
        return target[at - 1];
    }

    // The same copies into one socket-sized buffer that stays in the cache: the cheapest bound.
    [Benchmark]
    public int CopyIntoOneBuffer()
    {
        byte[] target = _readBuffer;
        int sum = 0;
        foreach (byte[] read in _reads)
        {
            Buffer.BlockCopy(read, 0, target, 0, read.Length);
            sum += target[read.Length - 1];
        }
        return sum;
    }

    // Each payload's array allocated, nothing copied: what the fresh memory costs by itself.
    [Benchmark]
    public int AllocateOnly()
    {
        int sum = 0;
        foreach (int size in _payloadSizes)
        {
            sum += GC.AllocateUninitializedArray<byte>(size).Length;
        }
        return sum;
    }

    // Each payload copied once to a new array of its own size, as a cutter that hands out one array per frame must:
    // the floor of any such cutter, fresh memory and all.
    [Benchmark]
    public int CopyIntoNewArrays()
    {
        byte[] all = _all;
        int at = 0;
        int sum = 0;
        foreach (int size in _payloadSizes)
        {
            byte[] payload = GC.AllocateUninitializedArray<byte>(size);
            Buffer.BlockCopy(all, at + DataPackDefault.HEAD_SIZE, payload, 0, size);
            at += size + DataPackDefault.HEAD_SIZE;
            sum += payload.Length;
        }
        return sum;
    }

    [Benchmark]
    public int CutFrames()
    {
        var pack = new DataPackDefault();
        int got = 0;
        foreach (byte[] read in _reads)
        {
            int n = pack.PushData(read, read.Length);
            for (int i = 0; i < n; i++)
            {
                got += pack.GetData().Length >= 0 ? 1 : 0;
            }
        }
        if (got != _frames)
        {
            throw new InvalidOperationException("cut " + got + " of " + _frames + " frames");
        }
        return got;
    }
}
