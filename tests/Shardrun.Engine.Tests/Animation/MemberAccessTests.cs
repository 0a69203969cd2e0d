/*
 * Checks the accessors that MemberAccess builds from a type and a member path. Float returns a get
 * and set pair that converts between float and the member's own type, while Object assigns
 * references. The instance is passed on each call, so an accessor is not tied to one object. A
 * path that does not fit throws when the accessor is requested, before any instance is touched.
 */
namespace Shardrun.Engine.Tests.Animations;

public class MemberAccessTests
{
    // Its fields are written only through the accessors.
#pragma warning disable CS0649
    private sealed class Target : Behaviour
    {
        public float f;
        public int whole;
        public short small;
        public byte tiny;
        public long wide;
        public double precise;
        public bool lit;
        public Vector3 offset;
        public Color tint;
        /// <summary>
        /// Properties stand beside the fields because an accessor has to reach both kinds of
        /// member.
        /// </summary>
        public float Level { get; set; }
        public Vector3 Spot { get; set; }
        public Sprite? sprite;
        public EngineObject? anything;
    }
#pragma warning restore CS0649

    [Theory]
    // member, value set, what the member then reads back as a float
    [InlineData("f", 2.75f, 2.75f)]
    [InlineData("whole", 2.7f, 2f)]
    [InlineData("whole", -0.5f, -1f)]
    [InlineData("small", 3.9f, 3f)]
    [InlineData("tiny", 200.5f, 200f)]
    [InlineData("wide", 7.99f, 7f)]
    [InlineData("precise", 0.1f, 0.1f)]
    [InlineData("lit", 0.5f, 0f)]
    [InlineData("lit", 0.51f, 1f)]
    [InlineData("offset.y", 4f, 4f)]
    [InlineData("tint.g", 0.25f, 0.25f)]
    [InlineData("Level", 9f, 9f)]
    [InlineData("Spot.z", -3f, -3f)]
    public void A_float_curve_writes_and_reads_each_kind_of_member(string path, float value, float readBack)
    {
        var t = new Target();
        var access = MemberAccess.Float(typeof(Target), path);
        access.set(t, value);
        // Whole-number members round down rather than towards zero, so -0.5 reads back as -1. A
        // bool turns true only above 0.5. The comparison is exact: 0.1f survives the trip through
        // a double.
        Assert.Equal(readBack, access.get(t));
    }

    [Fact]
    public void A_struct_member_is_written_back_whole_and_its_other_parts_stay()
    {
        var t = new Target { offset = new Vector3(1f, 2f, 3f), Spot = new Vector3(4f, 5f, 6f) };
        MemberAccess.Float(typeof(Target), "offset.y").set(t, 9f);
        // Spot is a property, so its getter returns a copy of the struct; the changed copy has to
        // go back through the setter or the write is lost.
        MemberAccess.Float(typeof(Target), "Spot.x").set(t, 7f);
        Assert.Equal(new Vector3(1f, 9f, 3f), t.offset);
        Assert.Equal(new Vector3(7f, 5f, 6f), t.Spot);
        Assert.Equal(7, (int)MemberAccess.Float(typeof(Target), "whole").get(new Target { whole = 7 }));
    }

    /// <summary>
    /// In turn: no such member, a reference instead of a number, a part of a plain float, a part
    /// Vector3 lacks, and a path of three names.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("sprite")]
    [InlineData("f.x")]
    [InlineData("offset.w")]
    [InlineData("a.b.c")]
    public void A_path_that_does_not_fit_is_refused(string path) =>
        Assert.Throws<ArgumentException>(() => MemberAccess.Float(typeof(Target), path));

    [Fact]
    public void An_object_curve_sets_its_kind_or_none_and_leaves_the_member_alone_for_another_kind()
    {
        var tex = new Texture2D("t", 1, 1, new byte[4]);
        var sprite = new Sprite("s", tex, new RectInt(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 32f);
        var t = new Target();
        var access = MemberAccess.Object(typeof(Target), "sprite");

        access.set(t, sprite);
        Assert.Same(sprite, t.sprite);
        // The mismatch is ignored without an exception, so the earlier sprite stays.
        access.set(t, tex); // the wrong kind of asset
        Assert.Same(sprite, t.sprite);
        access.set(t, null);
        Assert.Null(t.sprite);

        // A destroyed object counts as none, whatever its kind: a destroyed sprite is set, another kind clears.
        var gone = new Sprite("gone", tex, new RectInt(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 32f) { destroyed = true };
        access.set(t, gone);
        Assert.Same(gone, t.sprite);
        // The same texture was ignored while alive; once destroyed it counts as none and clears
        // the member.
        tex.destroyed = true;
        access.set(t, tex);
        Assert.Null(t.sprite);

        // The member's type is the base EngineObject, so a texture fits here and is stored even
        // though it is destroyed.
        MemberAccess.Object(typeof(Target), "anything").set(t, tex);
        Assert.Same(tex, t.anything);
        Assert.Throws<ArgumentException>(() => MemberAccess.Object(typeof(Target), "f"));
    }
}
