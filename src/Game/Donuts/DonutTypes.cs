namespace DoughDash.Game.Donuts;

/// <summary>The toppings a donut can carry.</summary>
public enum DonutTopping
{
    hasJuice1 = 0,
    hasJuice2 = 1,
    hasNuts = 2,
    hasSugar = 3,
    hasStarwberry = 4,
    hasBunties = 5,
    hasCHerry = 6,
    hasSprinkles = 7,
    hasKivi = 8,
    hasPine = 9,
    HasPlate = 10,
}

/// <summary>The looks of a rewarded gate; the name is also the key of the kind's free-use flag.</summary>
public enum Gate
{
    wings = 0,
    poop = 1,
    unicorn = 2,
}
