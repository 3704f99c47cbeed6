namespace Karsk;

/// <summary>Keys of the values kept between runs; the member names are the stored keys.</summary>
public enum SavingKey
{
    Sound = 0,
    Music = 1,
    Record = 2,
    Tutorial = 3,
}
