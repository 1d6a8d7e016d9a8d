using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.Game.Tests.Localisation;

public class GameTablesTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void Shipped_tables_hold_every_loading_tip_and_profit_text(string language)
    {
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = language;
        for (var i = 1; i <= 20; i++)
        {
            var key = "Init_Loading_Tip_" + i;
            var text = Localization.Get(key);
            Assert.False(string.IsNullOrWhiteSpace(text) || text == key, $"{language}: {key} is missing");
        }

        foreach (var profit in Enum.GetNames<ProfitTypes>())
        {
            Assert.NotEqual("Profit_" + profit, Localization.Get("Profit_" + profit));
        }
    }
}
