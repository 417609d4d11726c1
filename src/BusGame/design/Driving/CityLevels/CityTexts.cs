using BusGame.Design.Levels;

namespace BusGame.Design.Driving;

/// <summary>The words of the city levels: a story per pick-and-drop level and the driver's seven random remarks.</summary>
public static class CityTexts
{
    public static IReadOnlyList<string> StoryTexts => PickDropRoutes.Levels.Select(r => r.Story).ToList();

    public static readonly IReadOnlyList<string> Remarks = new[]
    {
        "Mind the gap!",
        "Next stop, please!",
        "Can you turn the music up?",
        "Is this the bus to downtown?",
        "Easy on the brakes, driver!",
        "Nice and smooth, driver!",
        "I'm late for work, hurry up!",
    };
}
