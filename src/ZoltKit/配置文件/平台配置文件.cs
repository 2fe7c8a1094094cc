/// <summary>A configuration record of the current platform and game. Nothing in the program reads it.</summary>
public class 平台配置文件
{
    public string 当前平台 = "";
    public string 当前游戏名称 = "";
}
