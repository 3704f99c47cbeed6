/*
 * Checks that loading the real game data gives sound settings whose clip records equal the
 * library's own, in the same order, each holding the fixture's very clip object found under its Id
 * text.
 */
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Settings;

namespace Karsk.Game.Tests.Content;

public sealed class ShippedSoundSettingsTests(SoundLibraryFixture fixture) : IClassFixture<SoundLibraryFixture>
{
    [Fact]
    public void TheShippedSoundSettingsNameEveryClipOfTheSynthesisedLibraryUnderItsOwnId()
    {
        var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(fixture.Library));

        var records = settings.SoundSettings.Clips;
        Assert.Equal(SoundLibrary.Records(fixture.Library), records);
        foreach (var record in records) Assert.Same(fixture.Library[record.Id.ToString()], record.Clip);
    }
}
