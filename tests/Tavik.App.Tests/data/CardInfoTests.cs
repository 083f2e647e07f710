/*
 * Pins down the blank card built from a number and the lookup of its qualities by kind. The lookup
 * hands out arrays whether the card holds one quality of that kind or several, which lets the
 * tests walk all kinds in the same way.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class CardInfoTests
{
    [Theory]
    [InlineData(0, StoryCard.Dawn, "The Dawn")]
    [InlineData(21, StoryCard.Dusk, "The Dusk")]
    public void A_blank_card_is_titled_after_its_story_card(int number, StoryCard card, string title)
    {
        var blank = CardInfo.BlankCard(number);

        Assert.Equal(card, blank.storyCard);
        Assert.Equal(title, blank.Title);
        Assert.Equal("n/a", blank.Details);
        // Walks the whole enum, so a newly added kind fails the comparison below until its count
        // is listed there.
        var counts = Enum.GetValues<QualityType>().ToDictionary(type => type, type => blank.Qualities(type).Length);
        Assert.Equal(new Dictionary<QualityType, int>
        {
            [QualityType._FocusSuit] = 0, [QualityType.SignatureMove] = 1, [QualityType.Boss] = 1, [QualityType.Theme] = 1,
            [QualityType.PlotTwists] = 2, [QualityType.Backstories] = 4, [QualityType.Talents] = 4, [QualityType.Flaws] = 4,
            [QualityType.NPCs] = 2, [QualityType.Enemies] = 2, [QualityType.Locations] = 2, [QualityType.Inventory] = 4,
        }, counts);
        var qualities = Enum.GetValues<QualityType>().SelectMany(blank.Qualities).ToList();
        Assert.All(qualities, quality =>
        {
            Assert.Equal(("", "", true), (quality.Title, quality.Details, quality.isAvailable));
            Assert.Empty(quality.Tags);
            Assert.Null(quality.Mechanic);
        });
        // The counts add up to 27 slots. One blank quality shared between slots would make the
        // distinct count smaller, and editing one slot would then change another.
        Assert.Equal(qualities.Count, qualities.Distinct().Count());
    }

    [Fact]
    public void Qualities_of_a_list_kind_are_the_card_s_own_array_and_of_no_kind_none()
    {
        var card = CardInfo.BlankCard(3);

        Assert.Same(card.Talents, card.Qualities(QualityType.Talents));
        Assert.Same(card.Inventory, card.Qualities(QualityType.Inventory));
        Assert.Same(card.Boss, Assert.Single(card.Qualities(QualityType.Boss)));
        // 99 is outside the enum, and the lookup answers with an empty array instead of throwing.
        Assert.Empty(card.Qualities((QualityType)99));
    }
}
