/// <summary>One entry of a game's content list "md5.json": a content file's name, without folder, and its
/// digest text as the list's writer gave it (nothing reads or checks the digest).</summary>
public struct Md5Info
{
    public string name;
    public string md5;

    public Md5Info(string n, string m)
    {
        name = n;
        md5 = m;
    }
}
