using CsCheck;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// One reader under fuzz: a generator of inputs (usually mutations of a good file) and the call that reads one.
/// The call may throw only the reader's documented exceptions (<see cref="Expected"/>); anything else, a case that
/// runs past <see cref="FuzzRun.CaseLimit"/>, or one that grows the heap past <see cref="FuzzRun.MemoryLimitBytes"/>
/// is a fault.
/// </summary>
public sealed class FuzzTarget
{
    public FuzzTarget(string name, Gen<byte[]> inputs, Action<byte[]> read, params Type[] expected)
    {
        Name = name;
        Inputs = inputs;
        Read = read;
        Expected = expected;
    }

    public string Name { get; }
    public Gen<byte[]> Inputs { get; }
    public Action<byte[]> Read { get; }
    public IReadOnlyList<Type> Expected { get; }

    public bool IsExpected(Exception e)
    {
        foreach (var t in Expected)
            if (t.IsInstanceOfType(e)) return true;
        return false;
    }

    /// <summary>Mutations of a good input: random bytes, one byte changed, a run of bytes set, a cut, a run repeated.</summary>
    public static Gen<byte[]> Mutations(byte[] good) => Gen.OneOf(
        Gen.Byte.Array[0, 256],
        Gen.Int[0, good.Length - 1].Select(Gen.Byte, (i, b) => { var c = (byte[])good.Clone(); c[i] = b; return c; }),
        Gen.Int[0, good.Length - 1].Select(Gen.Int[1, 16], Gen.Byte, (i, n, b) =>
        {
            var c = (byte[])good.Clone();
            Array.Fill(c, b, i, Math.Min(n, c.Length - i));
            return c;
        }),
        Gen.Int[0, good.Length].Select(n => good[..n]),
        Gen.Int[0, good.Length - 1].Select(Gen.Int[1, 64], (i, n) =>
        {
            n = Math.Min(n, good.Length - i);
            var c = new byte[good.Length + n];
            good.AsSpan(0, i + n).CopyTo(c);
            good.AsSpan(i).CopyTo(c.AsSpan(i + n));
            return c;
        }));
}
