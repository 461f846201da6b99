using System.Numerics;
using Carrera.Desktop.Render;
using Carrera.Platform.Core;

namespace Carrera.Tests.Desktop;

/// <summary>The colours an instance carries in its matrix, read back as the lit shader reads them.</summary>
public sealed class InstanceDataTests
{
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]                // everything at full: the largest numbers
    [InlineData(0.2f, 0.4f, 0.6f, 0.43f, 0f, 0f, 0f)]       // see-through, no emission
    [InlineData(1f, 0.5f, 0f, 1f, 3f, 1.5f, 0f)]            // emission brighter than 1 (a lit bar's flash)
    [InlineData(0f, 0f, 0f, 1f, 100f, 0f, 0f)]              // beyond what is kept: capped, not wrapped
    public void Colours_come_back_as_the_shader_reads_them(float r, float g, float b, float a, float er, float eg, float eb)
    {
        var world = Matrix4x4.CreateScale(0.2f, 6.8f, 0.2f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.1f, 0f) * Matrix4x4.CreateTranslation(24f, -3f, 7f);
        var packed = InstanceData.Pack(world, new Color(r, g, b, a), new Color(er, eg, eb));

        // The transform is untouched, apart from the column the colours ride in.
        var bare = packed;
        bare.M14 = bare.M24 = bare.M34 = 0f;
        bare.M44 = 1f;
        Assert.Equal(world, bare);

        var colour = Unpack(packed.M14);
        float alpha = packed.M34 % 256f / 255f;
        float scale = MathF.Floor(packed.M34 / 256f) / 16f;
        var emission = Unpack(packed.M24) * scale;
        Assert.Equal(new Vector3(r, g, b), colour, new Near(0.51f / 255f));
        Assert.Equal(a, alpha, 0.51f / 255f);
        var wanted = new Vector3(er, eg, eb);
        float peak = MathF.Max(er, MathF.Max(eg, eb));
        if (peak > InstanceData.MaxEmissionScale) wanted *= InstanceData.MaxEmissionScale / peak;
        Assert.Equal(wanted, emission, new Near(MathF.Max(1f, peak) / 255f + 1e-4f));
        // Whole numbers below 2^24: a float holds them exactly.
        foreach (float v in new[] { packed.M14, packed.M24, packed.M34 })
            Assert.True(v == MathF.Floor(v) && v < 16_777_216f, $"{v} is not an exact whole number");
    }

    private static Vector3 Unpack(float v)
    {
        float red = MathF.Floor(v / 65536f);
        float green = MathF.Floor((v - red * 65536f) / 256f);
        float blue = v - red * 65536f - green * 256f;
        return new Vector3(red, green, blue) / 255f;
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance && MathF.Abs(x.Z - y.Z) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
