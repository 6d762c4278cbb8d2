/*
 * Selects how Image draws its sprite; fillAmount applies to Filled.
 */
namespace BusCity.Runtime;

public enum ImageType { Simple, Sliced, Filled }
