namespace Gritwheel.Game.Data;

public enum _eLanguage { Non = 0, En = 1, Zh = 2 }

public enum _eTaskType
{
    Kill = 0,
    Damage = 1,
    Champion = 2,
    Top = 3,
    Games = 4,
    Distance = 5,
    SpeedBoard = 6,
    Dead = 7,
    Box = 8,
    Drum = 9,
    Coins = 10,
    AlertBlock = 11,
}

public enum _eMotoQuality { Normal = 0, Rare = 1, Epic = 2, Special = 3 }
