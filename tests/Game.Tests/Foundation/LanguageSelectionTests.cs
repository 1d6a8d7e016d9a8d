using Calderwynfield.Common;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class LanguageSelectionTests
{
    [Theory]
    [InlineData("Belarusian", Languages.Russian)]
    [InlineData("Russian", Languages.Russian)]
    [InlineData("Ukrainian", Languages.Russian)]
    [InlineData("Chinese", Languages.Chinese)]
    [InlineData("ChineseSimplified", Languages.Chinese)]
    [InlineData("Chinese Traditional", Languages.Chinese)]
    [InlineData("French", Languages.French)]
    [InlineData("German", Languages.German)]
    [InlineData("Indonesian", Languages.Indonesian)]
    [InlineData("Italian", Languages.Italian)]
    [InlineData("Japanese", Languages.Japanese)]
    [InlineData("Korean", Languages.Korean)]
    [InlineData("Polish", Languages.Polish)]
    [InlineData("Portuguese", Languages.Portuguese)]
    [InlineData("Romanian", Languages.Romanian)]
    [InlineData("Spanish", Languages.Spanish)]
    [InlineData("Turkish", Languages.Turkish)]
    [InlineData("English", Languages.English)]
    [InlineData("Dutch", Languages.English)]
    [InlineData("Unknown", Languages.English)]
    [InlineData("", Languages.English)]
    [InlineData(null, Languages.English)]
    public void The_device_language_maps_to_a_game_language(string? device, Languages expected) =>
        Assert.Equal(expected, LanguageSelection.FromDeviceLanguage(device));

    [Theory]
    // first start: nothing stored, the device's language is chosen and stored
    [InlineData(null, "Ukrainian", "Russian", "Russian")]
    [InlineData(null, "English", "English", "English")]
    [InlineData(null, "Swedish", "English", "English")]
    // next start: a stored name unlike the device name is chosen again, with the same result
    [InlineData("Russian", "Ukrainian", "Russian", "Russian")]
    [InlineData("English", "Swedish", "English", "English")]
    // a stored name equal to the device name is applied unchanged
    [InlineData("English", "English", "English", null)]
    [InlineData("German", "German", "German", null)]
    // a stored name that is no game language is not applied
    [InlineData("Ukrainian", "Ukrainian", "Russian", "Russian")]
    public void The_start_up_choice_follows_the_device_and_the_stored_preference(
        string? stored, string device, string apply, string? store) =>
        Assert.Equal((apply, store), LanguageSelection.Choose(stored, device));
}
