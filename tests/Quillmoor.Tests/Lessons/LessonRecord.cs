namespace Quillmoor.Tests.Lessons;

/// <summary>Records for tests of a level or a screen itself: the lesson that would run over it counts as done (lessons have tests of their own).</summary>
internal static class LessonRecord
{
    /// <summary>The lesson of level 0, 1 or 2 counts as done; other levels have none. The deck stays as a new player's.</summary>
    public static void SkipLevelLesson(int level)
    {
        var data = DataManager.Instance;
        if (level is < 0 or > 2) return;
        data.Load();
        if (level == 0) data.IsBeginnerTutorComplete = true;
        if (level == 1) data.IsLevelOneTutorComplete = true;
        if (level == 2) data.IsLevelTwoTutorComplete = true;
    }

    /// <summary>Every lesson counts as done.</summary>
    public static void AllDone(DataManager data)
    {
        data.IsIntroTutorComplete = true;
        data.IsBeginnerTutorComplete = true;
        data.IsLevelOneTutorComplete = true;
        data.IsLevelTwoTutorComplete = true;
        data.IsTreasureTutorComplete = true;
        data.IsBuilderTutorComplete = true;
    }
}
