namespace TavikMail.Runtime.Data;

/// <summary>Which text of a work <c>QueryFilmInfo</c> asks for; sent as its number.</summary>
public enum OperaInfoType
{
    Summary = 0,
    History = 1,
    Review = 2,
}
