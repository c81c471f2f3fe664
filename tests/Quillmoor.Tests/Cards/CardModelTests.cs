/*
 * Guards the shape of the card data types by reflection: the names and order of their public
 * instance fields, and the values a new CardAsset or CardAttack holds before anything is loaded
 * into it. Adding, renaming or moving a public field fails the matching row until its list is
 * changed too.
 */
using System.Reflection;

namespace Quillmoor.Tests.Cards;

/// <summary>The card records keep their fields in the documented order (content, tools and views list them in it).</summary>
public class CardModelTests
{
    [Theory]
    [InlineData(typeof(CardAsset), "Description,Rarity,CardImage,TypeOfCard,Element,key,minionName,MaxHealth,unplayable,longName,awakeType,awakeAmount,differentAwakeElement,favouriteAttackDirection,cardAttacks,minionLevels")]
    [InlineData(typeof(CardAttack), "energy,attackType,attackDamage,specialType,awakeAbility,description,attackScriptName")]
    [InlineData(typeof(LevelFactor), "level,upgrades")]
    [InlineData(typeof(Upgrade), "factor,upgradeType")]
    [InlineData(typeof(MinionLevelInfo), "rarity,name,element,level,max_hp,current_hp,hp_next_increment,attacks,card,max_level,isUpgradeAvailable")]
    [InlineData(typeof(MinionLevelAttack), "attackType,damage,element,awakeAbility,specialType,description,next_increment")]
    public void PublicFieldsInOrder(Type type, string fields)
    {
        // GetFields promises no particular order, so the fields are sorted by metadata token,
        // which follows their declaration in the source.
        var actual = type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(fields.Split(','), actual);
    }

    [Fact]
    public void DefaultsAreThoseOfAnUnsetDefinition()
    {
        var card = new CardAsset();
        Assert.Equal((RarityOptions.Common, TypesOfCards.None, Element.None, 1, AttackDirection.Right, AwakeType.BaseElement),
            (card.Rarity, card.TypeOfCard, card.Element, card.MaxHealth, card.favouriteAttackDirection, card.awakeType));
        var atk = new CardAttack();
        // Energy starts as an empty array rather than null, so code can read its length on an
        // unset attack; damage starts at -1, which differs from a real 0.
        Assert.Equal((AttackType.None, -1, 0), (atk.attackType, atk.attackDamage, atk.energy.Length));
    }
}
