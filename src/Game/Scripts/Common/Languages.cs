namespace Calderwynfield.Common;

/// <summary>The languages of the localisation tables. A value's name is the name the tables and the preference use.</summary>
public enum Languages
{
    Russian = 0,
    German = 1,
    English = 2,
    Spanish = 3,
    Turkish = 4,
    Portuguese = 5,
    French = 6,
    Polish = 7,
    Italian = 8,
    Romanian = 9,
    Indonesian = 10,
    Chinese = 11,
    Korean = 12,
    Japanese = 13,
}
