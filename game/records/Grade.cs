namespace Carrera.Game.Records;

/// <summary>The letter a run earns. <see cref="None"/> for a run in which nothing was judged.</summary>
public enum Grade
{
    None,
    D,
    C,
    B,
    A,
    S,
}

/// <summary>
/// The grade of a run from its accuracy and its misses: S for at least 95 % and not one miss, A from 90 %, B from
/// 80 %, C from 70 %, D below. The accuracy is taken in hundredths of a percent, as the card and the records show
/// it, so a run shown as 95.00 % is graded as 95 %.
/// </summary>
public static class Grades
{
    public static Grade Of(double accuracy, int miss, int judged)
    {
        if (judged <= 0) return Grade.None;
        int hundredths = (int)Math.Round(Math.Clamp(accuracy, 0.0, 100.0) * 100.0);
        if (hundredths >= 9500 && miss == 0) return Grade.S;
        if (hundredths >= 9000) return Grade.A;
        if (hundredths >= 8000) return Grade.B;
        if (hundredths >= 7000) return Grade.C;
        return Grade.D;
    }

    /// <summary>The letter shown; a dash for a run with no grade.</summary>
    public static string Letter(Grade g) => g switch
    {
        Grade.S => "S",
        Grade.A => "A",
        Grade.B => "B",
        Grade.C => "C",
        Grade.D => "D",
        _ => "-",
    };
}
