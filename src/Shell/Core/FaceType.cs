namespace LuaFramework;

/// <summary>Facade kind; also the index into the facade registry. Scripts pass it as a plain number.</summary>
public enum FaceType
{
    ePlat = 0,
    eGame = 1,
    eCnt = 2,
}
