#define BLOOM_PASS 0
#include "post_camerabloom.glsl"
