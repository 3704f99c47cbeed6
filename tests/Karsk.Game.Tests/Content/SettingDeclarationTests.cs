/*
 * Tests the Setting attribute, which turns a class's fields into the keys of a JSON settings file.
 * Small private classes declare good and bad fields. Read<T> writes JSON to a temporary file and
 * passes it through SettingFields and JsonObjectReader, the route by which values, defaults and
 * error messages are checked. The last tests apply the same field scan to the game's real settings
 * classes and to the shipped game settings.
 */
using System.Reflection;
using Karsk.Content;
using Karsk.Content.Settings;
using Karsk.Content.Templates;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Content;

public sealed class SettingDeclarationTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The fields are scanned before the file is opened, and their keys tell the reader which names
    /// to accept. The document stays open until the object is filled, then is disposed. Called by
    /// reflection further down, so its name and its single string parameter matter.
    /// </summary>
    private T Read<T>(string json)
    {
        string path = Path.Combine(_dir.Path, typeof(T).Name + ".json");
        File.WriteAllText(path, json);
        var fields = SettingFields.Of(typeof(T));
        var (file, document) = SettingsFile.Open(path, TestClips.Create(), TemplateLibrary.CreateStandard());
        using (document) return fields.Read<T>(new JsonObjectReader(file, document.RootElement, "", typeof(T).Name, fields.Keys));
    }

    // The fixtures' fields are filled by the settings reader alone.
#pragma warning disable CS0649
    private sealed class Probe
    {
        /// <summary>
        /// Without an explicit name the key is the field name less its m_ prefix, here Count.
        /// </summary>
        [Setting] internal int m_Count = 3;
        [Setting(Min = 0, Max = 1)] internal float m_Share = 0.5f;
        [Setting] internal bool m_Loud;
        /// <summary>
        /// An explicit name replaces the derived one, so the file says Effect and not
        /// EffectTemplate.
        /// </summary>
        [Setting("Effect")] internal SceneObject? m_EffectTemplate;
        /// <summary>
        /// The Row text opens the messages about a row, and the row's Required text ends them: "a
        /// probe row needs a name".
        /// </summary>
        [Setting(Row = "a probe row")] internal List<ProbeRow> m_Rows = new();

        // Run-time state: not part of the data.
        internal int m_Drawn = 11;
    }

    private sealed class ProbeRow
    {
        /// <summary>
        /// Unique gives the noun for the duplicate message, "list each name once". The error is
        /// placed at the later row and points back to the first.
        /// </summary>
        [Setting(Required = "a name", Unique = "name")] public string? Name;
        [Setting] public SoundID Sound = SoundID.Coin;
    }

#pragma warning restore CS0649

    /// <summary>
    /// Count is absent and keeps 3, and the first row's absent Sound keeps Coin, so defaults hold
    /// inside rows as well. Drawn has no attribute and keeps its 11.
    /// </summary>
    [Fact]
    public void ADeclaredFieldIsReadFromItsKeyAndOneLeftOutKeepsItsInitialValue()
    {
        var probe = Read<Probe>("""{ "Share": 0.25, "Loud": true, "Effect": "RocketExplosion", "Rows": [ { "Name": "a" }, { "Name": "b", "Sound": "Jump" } ] }""");

        Assert.Equal(3, probe.m_Count);
        Assert.Equal(0.25f, probe.m_Share);
        Assert.True(probe.m_Loud);
        Assert.Equal(EffectTemplates.RocketExplosion, probe.m_EffectTemplate!.Name);
        Assert.Equal(new[] { "a", "b" }, probe.m_Rows.Select(r => r.Name));
        Assert.Equal(new[] { SoundID.Coin, SoundID.Jump }, probe.m_Rows.Select(r => r.Sound));
        Assert.Equal(11, probe.m_Drawn);
    }

    /// <summary>
    /// Drawn is a real field of Probe, yet is refused as a key because it is not declared. A Name
    /// of null fails just as a missing one does.
    /// </summary>
    [Theory]
    [InlineData("""{ "Drawn": 4 }""", "Drawn", "Probe has no field of this name")]
    [InlineData("""{ "Shar": 4 }""", "Shar", "(did you mean 'Share'?)")]
    [InlineData("""{ "Share": 1.5 }""", "Share", "must be from 0 to 1, found 1.5")]
    [InlineData("""{ "Rows": [ { "Sound": "Jump" } ] }""", "Rows[0].Name", "a probe row needs a name")]
    [InlineData("""{ "Rows": [ { "Name": null } ] }""", "Rows[0].Name", "a probe row needs a name")]
    [InlineData("""{ "Rows": [ { "Name": "a" }, { "Name": "a" } ] }""", "Rows[1].Name", "'a' is already listed at Rows[0]; list each name once")]
    [InlineData("""{ "Loud": 1 }""", "Loud", "must be true or false, found the number 1")]
    public void ADeclaredFieldIsCheckedWithTheUsualOneLineErrors(string json, string field, string problem)
    {
        var error = Assert.Throws<ContentException>(() => Read<Probe>(json));

        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Problem);
    }

#pragma warning disable CS0649
    private sealed class HoldsADictionary
    {
        [Setting] internal Dictionary<string, int> m_Table = new();
    }

    private sealed class RangeOnText
    {
        [Setting(Positive = true)] internal string m_Name = "";
    }

    private sealed class AtLeastUnknown
    {
        /// <summary>
        /// AtLeast must name another declared field, and this class has no Floor.
        /// </summary>
        [Setting(AtLeast = "Floor")] internal float m_Top;
    }

    private sealed class TwoFieldsOneKey
    {
        [Setting] internal float m_Speed;
        /// <summary>
        /// Collides with the field above, whose derived key is also Speed.
        /// </summary>
        [Setting("Speed")] internal float m_OtherSpeed;
    }

#pragma warning restore CS0649

    public static TheoryData<Type, string> BadDeclarations => new()
    {
        { typeof(HoldsADictionary), "HoldsADictionary.m_Table is of type Dictionary`2, which settings cannot hold" },
        { typeof(RangeOnText), "RangeOnText.m_Name has a number range but is not a number" },
        { typeof(AtLeastUnknown), "AtLeastUnknown.m_Top must be at least 'Floor'" },
        { typeof(TwoFieldsOneKey), "uses the key 'Speed'" },
    };

    /// <summary>
    /// A bad declaration is an error in the code and not in a data file, so the scan throws
    /// InvalidOperationException where a bad file gives ContentException. No JSON is involved.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDeclarations))]
    public void ADeclarationThatCannotBeReadFailsAtItsFirstScanNamingTheTypeAndField(Type type, string problem)
    {
        var error = Assert.Throws<InvalidOperationException>(() => SettingFields.Of(type));

        Assert.Contains(problem, error.Message);
    }

    public static TheoryData<Type> Assets => new()
    {
        typeof(GameSettings), typeof(AnimationSettings), typeof(PoolSettings), typeof(GroundSettings),
        typeof(LootSettings), typeof(SoundSettings),
    };

    // No key may be accepted and then dropped: every declared number reaches its field when given.
    [Theory]
    [MemberData(nameof(Assets))]
    public void EveryDeclaredNumberOfAnAssetReachesItsField(Type asset)
    {
        // Takes just the declared int and float fields; other types would need values of their
        // own.
        var numbers = asset.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Where(f => f.GetCustomAttribute<SettingAttribute>() != null && (f.FieldType == typeof(int) || f.FieldType == typeof(float)))
            .ToList();
        var keys = SettingFields.Of(asset).Keys;
        // Each field is matched to the one key its name ends with, and Single throws if none or
        // several fit. The value 7 is whole, so it suits int and float, and giving it to all of
        // them at once also meets rules between fields, such as MaxSpeed not being below
        // StartSpeed.
        string json = "{" + string.Join(",", numbers.Select(f => $"\"{keys.Single(k => f.Name.EndsWith(k, StringComparison.Ordinal))}\": 7")) + "}";

        // Read is private and generic, and the type is known only at run time, so it is closed and
        // invoked by reflection. An error in the read arrives wrapped in a
        // TargetInvocationException.
        var read = typeof(SettingDeclarationTests).GetMethod(nameof(Read), BindingFlags.Instance | BindingFlags.NonPublic)!
            .MakeGenericMethod(asset).Invoke(this, [json])!;

        Assert.All(numbers, f => Assert.Equal(7.0, Convert.ToDouble(f.GetValue(read))));
    }

    /// <summary>
    /// Both key lists are sorted before comparing, so order is free but a missing or extra key
    /// fails. The default JsonDocument options refuse comments and trailing commas, so the shipped
    /// file must do without them although the settings loader accepts both.
    /// </summary>
    [Fact]
    public void TheShippedFilesGiveOnlyDeclaredKeysAndEveryDeclaredKeyOfTheGameSettings()
    {
        using var game = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(GameContent.DataDirectory, SettingsLoader.GameSettingsFile)));

        Assert.Equal(SettingFields.Of(typeof(GameSettings)).Keys.Order(), game.RootElement.EnumerateObject().Select(p => p.Name).Order());
    }
}
