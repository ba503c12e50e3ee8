/// <summary>The passes a boot can run; as flags, the ones the boots of this process have run.</summary>
[Flags]
internal enum BootPasses
{
    None = 0,
    Local = 1,
    Cache = 2,
    Remote = 4,
}
