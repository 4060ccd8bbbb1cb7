// The wave transmit program (see water_wave.glsl).
#define WAVE_TRANSMIT
#include "water_wave.glsl"
