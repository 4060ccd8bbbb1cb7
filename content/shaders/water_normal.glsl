// The wave normal program (see water_wave.glsl).
#define WAVE_NORMAL
#include "water_wave.glsl"
