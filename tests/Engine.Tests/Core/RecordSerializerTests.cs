/*
 * Pins down the JSON text and the reading rules of RecordSerializer. The constructor wires a
 * silent log into the serializer and gathers its error messages in a list, which lets tests assert
 * both the result and how often a failure was reported. The nested record types at the end are the
 * inputs, and their field modifiers, attributes and default values are part of what is being
 * checked, so changing them changes the expected strings.
 */
using Roadblock.Engine.Logging;
using Roadblock.Engine.Serialization;

namespace Roadblock.Engine.Tests.Core;

public class RecordSerializerTests
{
    /// <summary>
    /// Starts empty for every test case, because xUnit creates a new instance each time; exact
    /// counts can therefore be asserted.
    /// </summary>
    private readonly List<string> _errors = [];
    private readonly RecordSerializer _serializer;

    public RecordSerializerTests()
    {
        var log = new EngineLog { WriteToConsole = false };
        log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                _errors.Add(text);
            }
        };
        _serializer = new RecordSerializer(log);
    }

    [Fact]
    public void Writes_public_and_marked_fields_base_first_in_declaration_order_and_no_properties()
    {
        var record = new Derived { Zeta = 1, Alpha = "a", Ratio = 2f, Items = [1, 2], Child = new Leaf { Value = 0.5 } };
        // Zeta and _marked come from Base and so lead. _hidden is private without the attribute,
        // Property is not a field and Skipped is marked NonSerialized, so none of them may appear.
        Assert.Equal(
            "{\"Zeta\":1,\"_marked\":7,\"Alpha\":\"a\",\"Ratio\":2.0,\"Items\":[1,2],\"Child\":{\"Value\":0.5}}",
            _serializer.ToJson(record));
    }

    [Theory]
    [InlineData(2f, "2.0")]
    [InlineData(-3f, "-3.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(0f, "0.0")]
    public void Floats_always_carry_a_decimal_point(float value, string expected)
    {
        // The same expected text is used in both directions: 2 must be written as 2.0, and 2.0
        // must read back as exactly 2.
        Assert.Equal("{\"Value\":" + expected + "}", _serializer.ToJson(new FloatBox { Value = value }));
        Assert.Equal(value, _serializer.FromJson<FloatBox>("{\"Value\":" + expected + "}")!.Value);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        var read = _serializer.FromJson<Derived>("{\"Alpha\":\"x\",\"Unknown\":[1,{\"y\":2}]}")!;
        Assert.Equal("x", read.Alpha);
        // The text does not mention Zeta, so the 42 set by the field initializer in Base must
        // remain.
        Assert.Equal(42, read.Zeta);
        Assert.Equal(7, read.Marked);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Hooks_run_before_writing_and_after_reading()
    {
        var hooked = new Hooked { Live = 5 };
        var json = _serializer.ToJson(hooked);
        // Snapshot was 0 until the hook copied Live into it, so the 5 shows that the hook ran
        // before the fields were read.
        Assert.Equal("{\"Snapshot\":5}", json);
        var read = _serializer.FromJson<Hooked>("{\"Snapshot\":9}")!;
        Assert.Equal(9, read.Live);
    }

    [Theory]
    [InlineData("{\"Zeta\":")]
    [InlineData("not json")]
    [InlineData("{\"Zeta\":\"text\"}")]
    [InlineData("")]
    public void Unreadable_text_gives_a_logged_error_and_the_default(string json)
    {
        Assert.False(_serializer.TryFromJson<Derived>(json, out var value));
        Assert.Null(value);
        Assert.Null(_serializer.FromJson<Derived>(json));
        // TryFromJson and FromJson each parse the same bad text once, and each must log one error,
        // which makes two.
        Assert.Equal(2, _errors.Count);
    }

    public class Base
    {
        public int Zeta = 42;

        [SerializeField]
        private int _marked = 7;

        private int _hidden = 3;

        /// <summary>
        /// Gives tests a view of the private _marked. It equals _marked only while _hidden holds 3:
        /// 7 + 3 - 3 = 7.
        /// </summary>
        public int Marked => _marked + _hidden - 3;

        public string Property { get; set; } = "not written";
    }

    public sealed class Derived : Base
    {
        public string Alpha = "";
        public float Ratio;
        public List<int> Items = [];
        public Leaf? Child;

        [NonSerialized]
        public int Skipped = 1;
    }

    public sealed class Leaf
    {
        public double Value;
    }

    public sealed class FloatBox
    {
        public float Value;
    }

    public sealed class Hooked : ISerializationCallbackReceiver
    {
        public int Snapshot;

        /// <summary>
        /// Kept out of the JSON, so a value can cross a round trip only through Snapshot and the
        /// two hooks.
        /// </summary>
        [NonSerialized]
        public int Live;

        public void OnBeforeSerialize() => Snapshot = Live;

        public void OnAfterDeserialize() => Live = Snapshot;
    }
}
