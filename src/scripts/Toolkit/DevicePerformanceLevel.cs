public enum DevicePerformanceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}
